using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.ui;

namespace Brawlfield.Game.online;

/// <summary>The name editor: the name under which the player appears in the lobby and on the leaderboard. A name is
/// trimmed and must then hold 3 to 30 characters and no control character; a bad one is refused with a message on the
/// panel. It saves when editing ends and again whenever the panel closes.</summary>
public class SavePlayerName : Behaviour
{
    public const string UserNameKey = "UserName";
    public const int MinLength = 3, MaxLength = 30;
    public const string LengthMessage = "A name needs 3 to 30 characters", ControlMessage = "A name may not hold control characters";

    public static SavePlayerName instance { get => PerHost<SavePlayerName>.Value; set => PerHost<SavePlayerName>.Value = value; }

    /// <summary>0: the live preview while typing; 1: the text being typed, from which the name is taken; 2: the stored
    /// name, shown in the empty field when the editor opens. Every label shows the name once it is stored.</summary>
    [Authored] public Text[] userNameText = [];
    [Authored] public InputField userNameInput;
    /// <summary>Why the last name was refused; empty when it was not.</summary>
    [Authored] public Text message;

    /// <summary>Called after every stored change of the name, so the lobby can show it.</summary>
    public Action<string> onSaved;

    [NoClone] bool _wired;

    /// <summary>Why <paramref name="name"/> (already trimmed) cannot be a player's name, or null when it can.</summary>
    public static string Problem(string name)
    {
        if (name == null || name.Length < MinLength || name.Length > MaxLength) return LengthMessage;
        foreach (char c in name) if (char.IsControl(c)) return ControlMessage;
        return null;
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start() => Wire();

    /// <summary>Every change of the field's text shows in the preview; the end of editing saves.</summary>
    void Wire()
    {
        if (_wired || !userNameInput) return;
        _wired = true;
        userNameInput.onValueChanged.AddListener(SetName);
        userNameInput.onEndEdit.AddListener(_ => SaveName());
    }

    protected override void OnEnable()
    {
        if (Settings.HasKey(UserNameKey))
        {
            var stored = Settings.GetString(UserNameKey);
            if (Label(2) is { } shown) shown.text = stored;
            if (Label(0) is { } preview && userNameInput && userNameInput.text.Length == 0) preview.text = stored;
        }
        if (message) message.text = "";
        if (userNameInput) userNameInput.ActivateInputField();
    }

    protected override void OnDisable() => SaveName();

    /// <summary>Shows <paramref name="name"/> in the preview.</summary>
    public void SetName(string name)
    {
        if (Label(0) is { } preview) preview.text = name ?? "";
    }

    /// <summary>Takes the typed text, trimmed: a bad name shows why and stores nothing; the stored name again writes
    /// nothing; a new one is stored and saved at once and shown in every label. True unless the name was refused.</summary>
    public bool SaveName()
    {
        string typed = userNameInput ? userNameInput.text : Label(1)?.text;
        var name = (typed ?? "").Trim();
        var problem = Problem(name);
        if (problem != null)
        {
            if (message) message.text = problem;
            return false;
        }
        if (message) message.text = "";
        if (Settings.HasKey(UserNameKey) && Settings.GetString(UserNameKey) == name) return true;
        Settings.SetString(UserNameKey, name);
        Settings.Save();
        for (int i = 0; i < userNameText.Length; i++)
            if (userNameText[i] && !(userNameInput && userNameText[i] == userNameInput.textComponent)) userNameText[i].text = name;
        if (userNameInput) userNameInput.SetTextWithoutNotify(name);
        onSaved?.Invoke(name);
        return true;
    }

    Text Label(int i) => i < userNameText.Length && userNameText[i] ? userNameText[i] : null;

    // ---- building ----

    /// <summary>Builds the editor panel (hidden) under <paramref name="parent"/>: a shade over the screen with the card on
    /// it. The returned object is the panel the lobby shows as its name panel.</summary>
    public static GameObject Build(Transform parent)
    {
        var root = UIRect.Create("SetPlayerNamePanel", parent).Stretch();
        root.gameObject.AddComponent<Image>().color = new Color(0.04f, 0.05f, 0.08f, 0.6f);
        var card = UIStyle.Panel("NameCard", root.transform, Anchors.Center, Vector2.Zero, new(760f, 470f), UIStyle.DialogColor);
        var title = UIStyle.Label("Title", card.transform, "YOUR NAME", 48f, UIStyle.Accent, TextAnchor.MiddleCenter);
        title.uiRect.StretchHorizontally(0f, 70f, 18f);
        var hint = UIStyle.Label("Hint", card.transform, "Shown in the lobby and on the leaderboard", 26f, UIStyle.Muted, TextAnchor.MiddleCenter);
        hint.uiRect.StretchHorizontally(0f, 36f, 88f);

        var box = UIStyle.Panel("NameInput", card.transform, Anchors.Top, new(0f, 140f), new(620f, 76f), UIStyle.PanelLight, 12f);
        var boxImage = box.GetComponent<Image>();
        boxImage.outlineColor = UIStyle.Accent;
        boxImage.outlineWidth = 2f;
        var typed = UIStyle.Label("Text", box.transform, "", 36f, Color.white, TextAnchor.MiddleLeft);
        typed.uiRect.Stretch(22f, 0f, 22f, 0f);
        var placeholder = UIStyle.Label("Placeholder", box.transform, "Type a name", 36f, new Color(1f, 1f, 1f, 0.35f), TextAnchor.MiddleLeft);
        placeholder.uiRect.Stretch(22f, 0f, 22f, 0f);
        var input = box.gameObject.AddComponent<InputField>();
        input.targetGraphic = boxImage;
        input.textComponent = typed;
        input.placeholder = placeholder;
        // Room to type past the limit, so a long paste is refused with a message rather than cut short unseen.
        input.characterLimit = 64;

        var preview = UIStyle.Label("NamePreview", card.transform, "", 34f, Color.white, TextAnchor.MiddleCenter);
        preview.uiRect.StretchHorizontally(0f, 48f, 232f);
        preview.shadow = true;
        var note = UIStyle.Label("NameMessage", card.transform, "", 28f, UIStyle.Red, TextAnchor.MiddleCenter);
        note.uiRect.StretchHorizontally(0f, 40f, 286f);

        var save = UIStyle.Button("SaveNameButton", card.transform, "SAVE", Anchors.Bottom, new(-150f, -30f), new(260f, 86f));
        var close = UIStyle.Button("CloseNameButton", card.transform, "CLOSE", Anchors.Bottom, new(150f, -30f), new(260f, 86f),
            UIStyle.PanelLight, Color.white);

        // Hidden before the editor joins, so building it neither opens nor closes (and saves) it.
        root.gameObject.SetActive(false);
        var editor = root.gameObject.AddComponent<SavePlayerName>();
        instance = editor;
        editor.userNameText = [preview, typed, placeholder];
        editor.userNameInput = input;
        editor.message = note;
        editor.Wire();
        save.onClick.AddListener(() => { if (editor.SaveName()) root.gameObject.SetActive(false); });
        close.onClick.AddListener(() => root.gameObject.SetActive(false));
        return root.gameObject;
    }
}
