/*
 * Checks the lobby's name editor by clicking and typing into its widgets, then looking at what it
 * shows, stores and reports. The constructor builds the panel for each test and hooks `onSaved`,
 * so `_saved` collects the reported names in order. A test calls `Open`, then `Type`, and compares
 * the labels, `_saved`, `Stored` and the settings file with what it expects. The panel starts
 * hidden, so `Open` has to come before `Type`.
 */
using Brawlfield.Engine;
using Brawlfield.Game.online;
using Brawlfield.Game.ui;

namespace Brawlfield.Game.Tests.online;

/// <summary>The name editor driven through its own widgets: typing, the end of editing, the buttons.</summary>
public class SavePlayerNameTests : GameTest
{
    readonly GameObject _panel;
    readonly SavePlayerName _editor;
    readonly List<string> _saved = new();

    public SavePlayerNameTests()
    {
        _panel = SavePlayerName.Build(UIStyle.Canvas("Lobby").transform);
        _editor = _panel.GetComponent<SavePlayerName>();
        _editor.onSaved = _saved.Add;
    }

    string SettingsFile => Path.Combine(DataDir, Settings.FileName);
    /// <summary>
    /// Null stands for no stored name, so the key is looked up first; the `stored` column of the
    /// theory uses the same null for a refusal.
    /// </summary>
    string Stored => Settings.HasKey(SavePlayerName.UserNameKey) ? Settings.GetString(SavePlayerName.UserNameKey) : null;
    string Preview => _editor.userNameText[0].text;

    void Open()
    {
        _panel.SetActive(true);
        Host.Step(2);
    }

    /// <summary>Clears the field and types <paramref name="text"/>; Enter ends editing when asked.</summary>
    void Type(string text, bool enter = true)
    {
        Assert.True(UIAutomation.Click(Host, "NameInput"), "the name field took no click");
        // One backspace goes in per character now in the field, so the new text replaces the old
        // instead of adding to it: with Jo in the field, typing Jon sends two backspaces, then J,
        // o, n.
        UIAutomation.TypeText(Host, new string('\b', _editor.userNameInput.text.Length) + text + (enter ? "\n" : ""));
    }

    [Fact]
    public void TheEditorIsBuiltHiddenAndOpensOnTheStoredNameWithTheFieldFocused()
    {
        Assert.False(_panel.activeSelf);
        Assert.Same(_editor, SavePlayerName.instance);
        // Stored before `Open`, because the editor is expected to show the name as soon as it
        // opens.
        Settings.SetString(SavePlayerName.UserNameKey, "Mira");
        Open();
        Assert.Equal("Mira", _editor.userNameText[2].text);
        Assert.True(_editor.userNameInput.isFocused);
        foreach (var name in new[] { "NameInput", "NamePreview", "SaveNameButton", "CloseNameButton" }) UIAutomation.Require(name);

        // The preview follows every key, before anything is saved.
        Type("Jo", enter: false);
        Assert.Equal("Jo", Preview);
        Type("Jon", enter: false);
        Assert.Equal("Jon", Preview);
        Assert.Equal("Mira", Stored);
    }

    /// <summary>What is typed, what must be stored (null: nothing), and the message the panel shows.</summary>
    public static TheoryData<string, string, string> Names => new()
    {
        { "Al", null, SavePlayerName.LengthMessage },
        { new string('n', 31), null, SavePlayerName.LengthMessage },
        { "      ", null, SavePlayerName.LengthMessage },
        { "  Ann  ", "Ann", "" },
        { "Bob", "Bob", "" },
        { new string('n', 30), new string('n', 30), "" },
        { "Ze\u0007lda", null, SavePlayerName.ControlMessage },
    };

    /// <summary>
    /// The rows fix the accepted length at 3 to 30 after trimming: Al (2) and 31 letters are
    /// refused, Bob (3) and 30 letters pass. Six spaces trim to nothing, so they fail on length as
    /// well.
    /// </summary>
    [Theory, MemberData(nameof(Names))]
    public void ANameIsTrimmedAndStoredAtOnceOrRefusedWithAMessage(string typed, string stored, string message)
    {
        Open();
        if (typed.Any(char.IsControl))
        {
            // Keys cannot type a control character; a paste can bring one.
            _editor.userNameInput.text = typed;
            UIAutomation.TypeText(Host, "\n");
        }
        else Type(typed);

        Assert.Equal(stored, Stored);
        Assert.Equal(message, _editor.message.text);
        if (stored == null)
        {
            Assert.Empty(_saved);
            Assert.Equal("Type a name", _editor.userNameText[2].text);
            // Passes when the file is missing and also when it exists without the name's key, as a
            // file holding other settings would.
            Assert.False(File.Exists(SettingsFile) && File.ReadAllText(SettingsFile).Contains(SavePlayerName.UserNameKey));
        }
        else
        {
            Assert.Equal([stored], _saved);
            Assert.All(_editor.userNameText, t => Assert.Equal(stored, t.text));
            Assert.Equal(stored, _editor.userNameInput.text);
            // The name is searched for with its JSON quotes, so a longer name that merely contains
            // it would not match.
            Assert.Contains(System.Text.Json.JsonSerializer.Serialize(stored), File.ReadAllText(SettingsFile));
        }
    }

    [Fact]
    public void TheSameNameAgainWritesNothingAndClosingSavesWhatWasTyped()
    {
        Open();
        Type("Ann");
        Assert.Equal(["Ann"], _saved);
        // With the file gone, any further write would bring it back, so its absence below shows
        // that a name equal after trimming is not written.
        File.Delete(SettingsFile);

        Type(" Ann ");
        Assert.False(File.Exists(SettingsFile));
        Assert.Equal(["Ann"], _saved);

        // Typed but never ended: closing the panel saves it.
        Type("Bea", enter: false);
        Assert.True(UIAutomation.Click(Host, "CloseNameButton"));
        Assert.False(_panel.activeSelf);
        Assert.Equal("Bea", Stored);
        Assert.Equal(["Ann", "Bea"], _saved);

        // A bad name keeps the editor open on its message; a good one saves and closes it.
        Open();
        Type("Q", enter: false);
        Assert.True(UIAutomation.Click(Host, "SaveNameButton"));
        Assert.True(_panel.activeSelf);
        Assert.Equal(SavePlayerName.LengthMessage, _editor.message.text);
        Type("Quinn", enter: false);
        Assert.True(UIAutomation.Click(Host, "SaveNameButton"));
        Assert.False(_panel.activeSelf);
        // Three reports in total: Ann, Bea and Quinn. The refused Q added none, and saving by the
        // button, which also closes the panel, did not report Quinn twice.
        Assert.Equal(("Quinn", 3), (Stored, _saved.Count));
    }
}
