using Brawlfield.Engine;
using Brawlfield.Game.menus;

namespace Brawlfield.Game.Tests.Menus;

/// <summary>The start's word about the run before: shown in the main menu the first time it opens, and only then.</summary>
public class StartNoticeTests : SceneTest
{
    const string Notice = "The last run stopped on an error. Its report, crash-20270102-101500.txt, is in the data folder.";

    public StartNoticeTests() : base(() =>
    {
        Application.startNotice = Notice;
        return GameScene.Build();
    })
    {
        Frames(2);
    }

    [Fact]
    public void TheMainMenuSaysItTheFirstTimeItOpensOnly()
    {
        var note = Scene.Menu.startNote;
        Assert.Equal(Notice, note.Message);
        Assert.True(note.gameObject.activeInHierarchy);
        Assert.Null(Application.startNotice);

        // Coming back to the menu does not say it again.
        note.Clear();
        Scene.Menu.gameObject.SetActive(false);
        Frames(1);
        Scene.Menu.gameObject.SetActive(true);
        Frames(1);
        Assert.Equal("", note.Message);
    }
}
