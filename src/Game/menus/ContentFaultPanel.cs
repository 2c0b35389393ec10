using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Game;

/// <summary>What the window shows instead of a screen that cannot be built from the content files: the fault, naming the
/// file and the place, and a Quit button. It covers whatever was built before the fault, so no half-built screen shows.</summary>
public sealed class ContentFaultPanel : Behaviour
{
    /// <summary>The panel on screen, if any: a run that showed one ends with the content fault's exit code.</summary>
    public static ContentFaultPanel instance;

    public string message;
    public Text messageText;
    public Button quitButton;

    /// <summary>Logs the fault and puts the panel over everything.</summary>
    public static ContentFaultPanel Show(string message)
    {
        Log.Error($"Content fault: {message}");
        if (instance) { instance.Add(message); return instance; }

        var canvas = Canvas.Create("ContentFaultCanvas", 1000).transform;
        var shade = UIRect.Create("ContentFaultPanel", canvas).Stretch();
        shade.gameObject.AddComponent<Image>().color = Color.FromHex("#121824");
        var box = UIStyle.Panel("Box", shade.transform, Anchors.Center, Vector2.Zero, new(1500, 640), UIStyle.PanelColor with { a = 0.97f }, 24f);
        var title = UIStyle.Label("Title", box.transform, "Content fault", 56f, UIStyle.Red, TextAnchor.MiddleCenter);
        title.uiRect.Place(Anchors.Top, new(0, 60), new(1400, 80));
        var text = UIStyle.Label("Message", box.transform, message, 30f, Color.white, TextAnchor.MiddleCenter);
        text.uiRect.Stretch(60, 120, 60, 230);
        text.wrap = true;
        var note = UIStyle.Label("Note", box.transform, "A game file cannot be used. Mend it (the log has this message too) and start again.",
            26f, UIStyle.Muted, TextAnchor.MiddleCenter);
        note.uiRect.Place(Anchors.Bottom, new(0, -170), new(1400, 50));
        var quit = UIStyle.Button("QuitButton", box.transform, "Quit", Anchors.Bottom, new(0, -50), new(320, 90), UIStyle.Red, Color.white);
        quit.onClick.AddListener(Application.Quit);

        var panel = canvas.gameObject.AddComponent<ContentFaultPanel>();
        panel.message = message;
        panel.messageText = text;
        panel.quitButton = quit;
        instance = panel;
        return panel;
    }

    void Add(string more)
    {
        if (message.Contains(more, StringComparison.Ordinal)) return;
        message += "\n" + more;
        if (messageText) messageText.text = message;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
