using Brawlfield.Engine;
using Brawlfield.Game.menus;
using Brawlfield.Game.ui;

namespace Brawlfield.Game.Tests.App;

/// <summary>The window's answer to a content fault: the panel naming the file, in place of a screen that cannot be built
/// (Quit only), or over one that goes on without the file (Continue too).</summary>
public class ContentFaultPanelTests : GameTest
{
    string BrokenCopy(string file, string text)
    {
        string content = ContentCopy.Make(DataDir);
        ContentCopy.Edit(content, file, null, text);
        Resources.ContentRoot = content;
        return content;
    }

    public override void Dispose()
    {
        Resources.ContentRoot = null;
        base.Dispose();
    }

    static bool Shown(string name) => UIAutomation.Find(name) is { activeInHierarchy: true };

    [Fact]
    public void AScreenThatCannotBeBuiltGivesWayToThePanelWithQuitOnly()
    {
        BrokenCopy("catalog.json", "{}");
        Assert.Null(GameScene.BuildOrReport());
        Host.Step(2);

        var panel = ContentFaultPanel.instance;
        Assert.True(panel && panel.fatal);
        Assert.Contains("catalog.json: line 1, column 1: \"factions\" is missing", panel.messageText.text);
        Assert.True(Shown("QuitButton"));
        Assert.False(Shown("ContinueButton"));
        // Nothing of the game scene was built under it.
        Assert.Null(UIAutomation.Find("GameCanvas"));
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message == "Content fault: " + panel.message);

        Assert.True(UIAutomation.Click(Host, "QuitButton"));
        int frame = Time.frameCount;
        Host.Step(3);
        Assert.Equal(frame, Time.frameCount); // the host has stopped running frames
    }

    [Fact]
    public void ABrokenKindOnTheBrushIsNamedAndTheGameGoesOn()
    {
        BrokenCopy("units/Viking/Axe.json", """{"zzUnknown":1}""");
        var scene = GameScene.Build().OpenSandbox();
        Host.Step(2);
        scene.Brush.SetUnit("units/Viking/Axe");
        Host.Step(2);

        var panel = ContentFaultPanel.instance;
        Assert.True(panel && !panel.fatal);
        Assert.StartsWith("units/Viking/Axe.json: line 1, column 2, object (root): unknown property 'zzUnknown'", panel.messageText.text);
        Assert.True(Shown("ContinueButton") && Shown("QuitButton"));

        Assert.True(UIAutomation.Click(Host, "ContinueButton"));
        Host.Step(2);
        Assert.False(ContentFaultPanel.instance);
        // The other kinds still go on the brush.
        scene.Brush.SetUnit("units/Crusaders/Footman");
        Assert.False(ContentFaultPanel.instance);
    }
}
