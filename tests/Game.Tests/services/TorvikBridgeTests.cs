/*
 * Checks the long-lived TorvikBridge object, the consent dialog that holds back adverts and
 * attribution, and the way the store page address reaches the desktop. The bridge and dialog tests
 * create the bridge, step frames so that its parts come up, then click through UIAutomation and
 * read Settings, the log and the static state. The address tests call the static RateGame, with or
 * without a bridge, and look at what the recording opener received. DesktopUrlOpener is tested
 * only through the start info it builds, so no program is launched.
 */
using System.Runtime.InteropServices;
using Brawlfield.Engine;
using Brawlfield.Game.services;
using Brawlfield.Game.ui;

namespace Brawlfield.Game.Tests.Services;

public class TorvikBridgeTests : ServicesTest
{
    sealed class RecordingOpener : IUrlOpener
    {
        public readonly List<Uri> Opened = new();
        public void Open(Uri address) => Opened.Add(address);
    }

    readonly RecordingOpener _opener = new();

    /// <summary>
    /// Opener is static, while xunit builds a new instance for each case, so this gives each case
    /// an empty list to check.
    /// </summary>
    public TorvikBridgeTests() => TorvikBridge.Opener = _opener;

    [Fact]
    public void TheFirstBridgeStaysForTheRunAcrossSceneChangesAndLaterOnesGo()
    {
        // Any rate other than 60 would do: the later check then proves that the bridge set it.
        Time.targetFrameRate = 30;
        var first = TorvikBridge.Create();
        var second = TorvikBridge.Create();
        var sceneObject = new GameObject("InTheScene");
        Step();
        Assert.Same(first, TorvikBridge.instance);
        // A destroyed engine object converts to false, so this says that the later bridge went
        // together with its whole object.
        Assert.False(second.gameObject);
        Assert.Equal(60, Time.targetFrameRate);
        Assert.True(first.analytics && first.gdpr);
        Assert.Same(first.analytics, first.GetComponent<AnalyticsManager>());

        // The scene object is the control: its loss shows that the load really cleared the old
        // scene, while the bridge and its components lived through it.
        SceneManager.Register("Next", _ => { });
        SceneManager.LoadScene("Next");
        Step(2);
        Assert.False(sceneObject);
        Assert.True(first && first.analytics && first.gdpr);
        Assert.Same(first, TorvikBridge.instance);
        Assert.Single(EngineObject.FindObjectsOfType<AnalyticsManager>(true));
    }

    [Theory]
    [InlineData("ConsentAccept", 1)]
    [InlineData("ConsentDecline", 0)]
    public void ConsentIsAskedOnceAndAdvertsStartAfterTheAnswer(string button, int stored)
    {
        var menu = Canvas.Create("Menu");
        // At this size the button reaches behind the dialog, so the same click fails while the
        // dialog is up and succeeds once it is gone.
        UIStyle.Button("Play", menu.transform, "PLAY", Anchors.Center, System.Numerics.Vector2.Zero, new(1900, 1060));
        TorvikBridge.Create();
        Step(2);
        Assert.True(TorvikBridge.PORS);
        Assert.NotNull(UIAutomation.Find("ConsentDialog"));
        Assert.False(UIAutomation.Click(GameHost.Current, "Play")); // the dialog holds the pointer until answered
        Assert.False(AdsBridge.Initialized);
        Assert.False(AttributionService.Started);

        Assert.True(UIAutomation.Click(GameHost.Current, button));
        Step();
        Assert.Null(UIAutomation.Find("ConsentDialog"));
        Assert.True(UIAutomation.Click(GameHost.Current, "Play"));
        // The default of -1 is neither answer, so a missing key cannot pass for a decline, which
        // is stored as 0.
        Assert.Equal(stored, Settings.GetInt(ConsentDialog.AnswerKey, -1));
        Assert.True(AdsBridge.Initialized && AttributionService.Started);
        var log = Log.Entries.Select(e => e.Message).ToList();
        Assert.True(log.IndexOf("Initialising adverts") < log.IndexOf("Attribution started"));

        // A later start does not ask again, and adverts start at once.
        Restart();
        TorvikBridge.Create();
        Step(2);
        Assert.Null(UIAutomation.Find("ConsentDialog"));
        Assert.True(AdsBridge.Initialized && AttributionService.Started);
        Assert.True(TorvikBridge.PORS);
        Assert.Equal(stored == 1, ConsentDialog.Consented);

        // The options panel can open it again to change the answer.
        Assert.True(ConsentDialog.ShowForExistingUser());
        Step();
        // Clicks the opposite of the first answer, so the stored value becomes 1 - stored: 1 turns
        // to 0 and 0 to 1.
        Assert.True(UIAutomation.Click(GameHost.Current, stored == 1 ? "ConsentDecline" : "ConsentAccept"));
        Assert.Equal(1 - stored, Settings.GetInt(ConsentDialog.AnswerKey, -1));
        // The log is fresh since Restart, so a single entry means that changing the answer did not
        // initialise adverts again.
        Assert.Single(Log.Entries, e => e.Message == "Initialising adverts");
    }

    [Fact]
    public void WithoutADialogThereIsNothingToReopen()
    {
        // No bridge has been created in this test, so there is no dialog to find and the call must
        // report false instead of throwing.
        Assert.False(ConsentDialog.ShowForExistingUser());
        Assert.False(TorvikBridge.PORS);
        Assert.True(Log.Contains("No consent dialog exists to show", LogLevel.Warning));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("brawlfield.example/store")]
    [InlineData("/usr/bin/xcalc")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://brawlfield.example/store")]
    [InlineData("javascript:alert(1)")]
    [InlineData("mailto:someone@brawlfield.example")]
    [InlineData("https://")]
    public void OnlyAbsoluteWebAddressesAreOpened(string address)
    {
        Settings.SetString(TorvikBridge.StoreUrlKey, address);
        Assert.False(TorvikBridge.RateGame());
        Assert.Empty(_opener.Opened);
        // A blank address would be invisible in the log, so it is reported as empty; the others
        // are quoted as they were stored.
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Not opening the store page: ")
            && (address.Trim().Length == 0 ? e.Message.Contains("empty") : e.Message.Contains(address)));
    }

    /// <summary>
    /// With null the key is never written and the default address is used. In the last row the
    /// spaces become %20, while the characters that mean something to a shell stay in the one
    /// address.
    /// </summary>
    [Theory]
    [InlineData(null, false, TorvikBridge.DefaultStoreUrl)]
    [InlineData("https://brawlfield.example/rate?app=1", false, "https://brawlfield.example/rate?app=1")]
    [InlineData("http://brawlfield.example/a b;rm -rf ~&x=$(boom)", true, "http://brawlfield.example/a%20b;rm%20-rf%20~&x=$(boom)")]
    public void TheConfiguredStorePageGoesToTheOpenerAsOneAddress(string stored, bool withBridge, string expected)
    {
        if (stored != null) Settings.SetString(TorvikBridge.StoreUrlKey, stored);
        if (withBridge) TorvikBridge.Create();
        Assert.True(TorvikBridge.RateGame());
        var uri = Assert.Single(_opener.Opened);
        Assert.Equal(expected, uri.AbsoluteUri);
    }

    [Fact]
    public void AHeadlessRunWithoutAnOpenerOpensNothing()
    {
        // Takes away the recorder set by the constructor, leaving the headless host with nothing
        // to open addresses.
        TorvikBridge.Opener = null;
        Assert.False(TorvikBridge.RateGame());
        Assert.True(Log.Contains($"Not opening {TorvikBridge.DefaultStoreUrl}: no desktop on a headless run"));
    }

    public static TheoryData<string, string> Openers => new()
    {
        { "LINUX", "xdg-open" },
        { "FREEBSD", "xdg-open" },
        { "OSX", "open" },
        { "WINDOWS", "explorer.exe" },
    };

    /// <summary>
    /// The platform is passed in, so the four rows can run on any machine. The space and the quotes
    /// in the query reach the program as %20 and %22, in a single ArgumentList entry that needs no
    /// quoting; Arguments must stay empty, as a process takes only one of the two.
    /// </summary>
    [Theory]
    [MemberData(nameof(Openers))]
    public void TheDesktopOpenerGetsTheAddressAsItsOnlyArgumentWithoutAShell(string os, string program)
    {
        var uri = new Uri("https://brawlfield.example/store?q=a b&c=\"d\"");
        var info = DesktopUrlOpener.StartInfo(uri, OSPlatform.Create(os));
        Assert.Equal(program, info.FileName);
        Assert.False(info.UseShellExecute);
        Assert.Equal([uri.AbsoluteUri], info.ArgumentList);
        Assert.Equal("", info.Arguments);
    }
}
