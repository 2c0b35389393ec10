using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.ui;

namespace Brawlfield.Game.services;

/// <summary>The privacy consent step of this build: the player is asked once, in a small dialog, and the answer is kept in
/// the settings. The options panel can open the dialog again, so privacy options are always offered.</summary>
public class ConsentDialog : Behaviour
{
    public static ConsentDialog instance { get => PerHost<ConsentDialog>.Value; set => PerHost<ConsentDialog>.Value = value; }

    /// <summary>1 accepted, 0 declined; absent until the player has answered.</summary>
    public const string AnswerKey = "PrivacyConsent";
    public const string Message = "Brawlfield keeps a record of play events on this computer to help tune the game. " +
        "Accept to also allow personalised adverts. You can change your answer in the options at any time.";

    [Authored]
    public Button acceptBtn, declineBtn;
    [Authored]
    public Text message;
    [NoClone] Action<string> _onUpdated;

    /// <summary>Whether the player has answered on this computer.</summary>
    public static bool Answered => Settings.HasKey(AnswerKey);

    /// <summary>The stored answer, or null before the first one.</summary>
    public static bool? Consented => Answered ? Settings.GetInt(AnswerKey) == 1 : null;

    /// <summary>Privacy options need an entry point whenever the dialog exists to reopen.</summary>
    public bool PrivacyOptionsRequired => true;

    public bool IsShown => gameObject.activeSelf;

    protected override void Awake()
    {
        if (!instance) instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Brings the consent information up to date: at once when the player has answered before, otherwise once
    /// they answer the dialog, which shows now. <paramref name="onUpdated"/> gets an error text or null.</summary>
    public void RequestConsentInfoUpdate(Action<string> onUpdated)
    {
        if (Answered)
        {
            onUpdated?.Invoke(null);
            return;
        }
        _onUpdated = onUpdated;
        Show();
    }

    public void Show()
    {
        gameObject.SetActive(true);
        transform.SetAsLastSibling();
    }

    /// <summary>Opens the dialog again for a player who answered before (the options panel's privacy button).
    /// False when no dialog exists.</summary>
    public static bool ShowForExistingUser()
    {
        if (!instance)
        {
            Log.Warning("No consent dialog exists to show");
            return false;
        }
        instance.Show();
        return true;
    }

    public void Answer(bool accepted)
    {
        Settings.SetInt(AnswerKey, accepted ? 1 : 0);
        Settings.Save();
        Log.Info(accepted ? "Privacy consent given" : "Privacy consent declined");
        gameObject.SetActive(false);
        var done = _onUpdated;
        _onUpdated = null;
        done?.Invoke(null);
    }

    /// <summary>Builds the dialog, hidden, as a full-screen layer of <paramref name="canvas"/> that keeps the pointer
    /// from what lies under it.</summary>
    public static ConsentDialog Create(Transform canvas)
    {
        var root = UIRect.Create("ConsentDialog", canvas).Stretch();
        root.gameObject.AddComponent<Image>().color = new Color(0.04f, 0.05f, 0.08f, 0.55f);
        var card = UIStyle.Panel("ConsentCard", root.transform, Anchors.Center, Vector2.Zero, new(820, 420), UIStyle.DialogColor);
        var title = UIStyle.Label("Title", card.transform, "Your privacy", 52f, Color.white, TextAnchor.MiddleCenter);
        title.uiRect.Place(Anchors.Top, new(0, 30), new(760, 70));
        title.shadow = true;
        var body = UIStyle.Label("Message", card.transform, Message, 30f, UIStyle.Muted, TextAnchor.UpperCenter);
        body.uiRect.Place(Anchors.Top, new(0, 115), new(720, 150));
        body.wrap = true;
        var decline = UIStyle.Button("ConsentDecline", card.transform, "DECLINE", Anchors.Bottom, new(-180, -40), new(300, 90),
            UIStyle.PanelLight, Color.white);
        var accept = UIStyle.Button("ConsentAccept", card.transform, "ACCEPT", Anchors.Bottom, new(180, -40), new(300, 90));

        var dialog = root.gameObject.AddComponent<ConsentDialog>();
        dialog.acceptBtn = accept;
        dialog.declineBtn = decline;
        dialog.message = body;
        accept.onClick.AddListener(() => dialog.Answer(true));
        decline.onClick.AddListener(() => dialog.Answer(false));
        root.gameObject.SetActive(false);
        return dialog;
    }
}
