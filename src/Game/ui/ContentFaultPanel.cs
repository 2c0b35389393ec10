using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Game.ui;

/// <summary>What the window shows instead of a screen that cannot be built from the content files: the fault, naming the
/// file and the place, and a Quit button. It covers whatever was built before the fault, so no half-built screen shows.</summary>
public sealed class ContentFaultPanel : Behaviour
{
    /// <summary>The panel on screen, if any.</summary>
    public static ContentFaultPanel instance { get => PerHost<ContentFaultPanel>.Value; set => PerHost<ContentFaultPanel>.Value = value; }

    public string message;
    /// <summary>The screen could not be built: only Quit is offered, and the run ends with the content fault's exit code.
    /// Otherwise the game can go on without the file (Continue closes the panel).</summary>
    public bool fatal;
    public Text messageText;
    public Button quitButton, continueButton;

    /// <summary>Logs the fault and puts the panel over everything; a panel already up takes the message too.</summary>
    public static ContentFaultPanel Show(string message, bool fatal = true)
    {
        Log.Error($"Content fault: {message}");
        if (instance) { instance.Add(message, fatal); return instance; }

        var canvas = UIStyle.Canvas("ContentFaultCanvas", 1000).transform;
        var shade = UIRect.Create("ContentFaultPanel", canvas).Stretch();
        shade.gameObject.AddComponent<Image>().color = fatal ? Color.FromHex("#121824") : new Color(0.02f, 0.03f, 0.06f, 0.75f);
        RoomWatch.FitLayer(shade, new(1540f, 700f));
        var box = UIStyle.Panel("Box", shade.transform, Anchors.Center, Vector2.Zero, new(1500, 640), UIStyle.DialogColor, 24f);
        var title = UIStyle.Label("Title", box.transform, "Content fault", 56f, UIStyle.Red, TextAnchor.MiddleCenter);
        title.uiRect.Place(Anchors.Top, new(0, 60), new(1400, 80));
        var text = UIStyle.Label("Message", box.transform, message, 30f, Color.white, TextAnchor.MiddleCenter);
        text.uiRect.Stretch(60, 120, 60, 230);
        text.wrap = true;
        var note = UIStyle.Label("Note", box.transform, "A game file cannot be used. Mend it (the log has this message too) and start again.",
            26f, UIStyle.Muted, TextAnchor.MiddleCenter);
        note.uiRect.Place(Anchors.Bottom, new(0, -170), new(1400, 50));
        var quit = UIStyle.Button("QuitButton", box.transform, "Quit", Anchors.Bottom, new(fatal ? 0 : 190, -50), new(320, 90), UIStyle.Red, Color.white);
        quit.onClick.AddListener(Application.Quit);
        var go = UIStyle.Button("ContinueButton", box.transform, "Continue", Anchors.Bottom, new(-190, -50), new(320, 90), UIStyle.PanelLight, Color.white);
        go.gameObject.SetActive(!fatal);

        var panel = canvas.gameObject.AddComponent<ContentFaultPanel>();
        go.onClick.AddListener(panel.Continue);
        panel.message = message;
        panel.fatal = fatal;
        panel.messageText = text;
        panel.quitButton = quit;
        panel.continueButton = go;
        instance = panel;
        return panel;
    }

    /// <summary>Closes a panel the game can go on from.</summary>
    public void Continue()
    {
        if (!fatal) Destroy(gameObject);
    }

    void Add(string more, bool isFatal)
    {
        if (isFatal && !fatal)
        {
            fatal = true;
            continueButton.gameObject.SetActive(false);
            quitButton.uiRect.Place(Anchors.Bottom, new(0, -50), new(320, 90));
        }
        if (message.Contains(more, StringComparison.Ordinal)) return;
        message += "\n" + more;
        if (messageText) messageText.text = message;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
