/*
 * Shows and hides the help panel and reads the texts on it. Create builds the panel once with both
 * modes' content, and Play later switches on the half that fits the mode and pauses the audio
 * until EndTutorial, which the GOT IT button calls. The component sits on the very panel it hides.
 * TutorialTexts supplies the titles and steps and must be loaded before Create, since the labels
 * are filled there and not refreshed afterwards.
 */
using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.audio;
using Brawlfield.Game.campaign;
using Brawlfield.Game.foundation;
using Brawlfield.Game.ui;

namespace Brawlfield.Game.menus;

/// <summary>The tutorial panel: a looping demonstration and the steps of one mode, with the music and unit sounds held
/// while it shows.</summary>
public class Tutorial : Behaviour
{
    public static Tutorial instance { get => PerHost<Tutorial>.Value; set => PerHost<Tutorial>.Value = value; }

    [Authored]
    public GameObject tutorialPanel;
    [Authored]
    public GameObject AVCampaign, AVSandbox;
    [Authored]
    public GameObject sandboxTutorialText, campaignTutorialText;

    /// <summary>
    /// True between Play and EndTutorial. It pairs one PauseAll with one ResumeAll: a second Play
    /// does not pause again, and an EndTutorial without a Play does not resume sound that something
    /// else has paused.
    /// </summary>
    [NoClone] bool _holdingSound;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // Clears the slot only if it still holds this panel, so a late destroy cannot wipe out a
        // newer one.
        if (instance == this) instance = null;
    }

    /// <summary>The help button: the current mode's tutorial, or just the panel outside the modes.</summary>
    public void PlayTutorial()
    {
        // Needed for the states the switch does not handle: there Play is not reached, the panel
        // still opens and the sound goes on.
        if (tutorialPanel) tutorialPanel.SetActive(true);
        switch (UIController.MenuState)
        {
            case MenuState.Sandbox: PlaySandboxTutorial(); break;
            case MenuState.Campaign: PlayCampaignTutorial(); break;
        }
    }

    public void PlayCampaignTutorial() => Play(campaign: true);

    public void PlaySandboxTutorial() => Play(campaign: false);

    void Play(bool campaign)
    {
        if (tutorialPanel) tutorialPanel.SetActive(true);
        if (campaignTutorialText) campaignTutorialText.SetActive(campaign);
        if (sandboxTutorialText) sandboxTutorialText.SetActive(!campaign);
        // Must come before AVCampaign is switched on, because the demo draws its first pose in
        // OnEnable and would show the old figure. With no level, or a budget of zero or less, the
        // demo keeps the figure it had, which is 600 at first.
        if (campaign && AVCampaign && AVCampaign.GetComponent<TutorialDemo>() is TutorialDemo demo
            && LevelManagers.instance is { budget: > 0 } levels)
            demo.budget = levels.budget;
        if (AVCampaign) AVCampaign.SetActive(campaign);
        if (AVSandbox) AVSandbox.SetActive(!campaign);
        if (!_holdingSound) AudioManager.PauseAll();
        _holdingSound = true;
    }

    public void EndTutorial()
    {
        if (AVCampaign) AVCampaign.SetActive(false);
        if (AVSandbox) AVSandbox.SetActive(false);
        if (_holdingSound) AudioManager.ResumeAll();
        _holdingSound = false;
        if (tutorialPanel) tutorialPanel.SetActive(false);
    }

    /// <summary>The panel with both demonstrations and both texts; inactive until played.</summary>
    public static Tutorial Create(Transform canvas, TutorialTexts texts)
    {
        var shade = UIRect.Create("TutorialPanel", canvas).Stretch();
        shade.gameObject.AddComponent<Image>().color = new Color(0.03f, 0.05f, 0.09f, 0.72f);
        // The room asked for is the 1400 × 760 box with a margin of 20 on each side.
        RoomWatch.FitLayer(shade, new(1440f, 800f));
        var box = UIStyle.Panel("Box", shade.transform, Anchors.Center, Vector2.Zero, new(1400, 760), UIStyle.DialogColor, 24f);

        // TutorialDemo places its parts by fixed coordinates for a 720 × 560 stage, so a new size
        // here means new numbers there.
        var stage = UIStyle.Panel("Stage", box.transform, Anchors.Left, new(40, 0), new(720, 560), Color.FromHex("#0E131C"), 18f);
        var avSandbox = TutorialDemo.Create("AVSandbox", stage.transform, campaign: false);
        var avCampaign = TutorialDemo.Create("AVCampaign", stage.transform, campaign: true);

        var sandboxText = Steps("SandboxTutorialText", box.transform, texts.Sandbox);
        var campaignText = Steps("CampaignTutorialText", box.transform, texts.Campaign);

        var ok = UIStyle.Button("EndTutorial", box.transform, "GOT IT", Anchors.BottomRight, new(-40, -40), new(300, 90));

        var t = shade.gameObject.AddComponent<Tutorial>();
        t.tutorialPanel = shade.gameObject;
        t.AVSandbox = avSandbox;
        t.AVCampaign = avCampaign;
        t.sandboxTutorialText = sandboxText;
        t.campaignTutorialText = campaignText;
        ok.onClick.AddListener(t.EndTutorial);
        // Both demos start switched off, so a miniature's clock starts afresh when Play turns it
        // on.
        avSandbox.SetActive(false);
        avCampaign.SetActive(false);
        shade.gameObject.SetActive(false);
        return t;
    }

    /// <summary>
    /// Builds one page of text: title, underline and a numbered row per step. A page without steps,
    /// as in the fallback texts, gives just the title and its line.
    /// </summary>
    static GameObject Steps(string name, Transform box, TutorialTexts.Page page)
    {
        var root = UIRect.Create(name, box).Place(Anchors.TopRight, new(-40, 60), new(560, 520));
        var title = UIStyle.Label("Title", root.transform, page.Title, 46f, Color.white, TextAnchor.UpperLeft);
        title.uiRect.Place(Anchors.TopLeft, Vector2.Zero, new(560, 60));
        title.shadow = true;
        var bar = UIStyle.Panel("Underline", root.transform, Anchors.TopLeft, new(0, 68), new(120, 6), UIStyle.Accent, 3f);
        bar.GetComponent<Image>().raycastTarget = false;
        for (int i = 0; i < page.Steps.Length; i++)
        {
            // Rows are 90 high and start 100 apart below the title. Four fit the 520 of the root,
            // the fourth ending at 100 + 3 × 100 + 90 = 490.
            var row = UIRect.Create("Step" + i, root.transform).Place(Anchors.TopLeft, new(0, 100 + i * 100), new(560, 90));
            var dot = UIStyle.Panel("Number", row.transform, Anchors.Left, Vector2.Zero, new(54, 54), UIStyle.Accent, 27f);
            dot.GetComponent<Image>().raycastTarget = false;
            UIStyle.Label("N", dot.transform, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 30f, UIStyle.AccentDark, TextAnchor.MiddleCenter);
            var text = UIStyle.Label("Text", row.transform, page.Steps[i], 29f, Color.white, TextAnchor.MiddleLeft);
            text.uiRect.Stretch(76, 0, 0, 0);
            text.wrap = true;
        }
        return root.gameObject;
    }
}

/// <summary>The tutorial texts of content/tutorials.json: per mode a title and its steps.</summary>
public sealed class TutorialTexts
{
    public sealed record Page(string Title, string[] Steps);

    public const string FileName = "tutorials.json";

    /// <summary>
    /// These defaults are what the panel shows when no file could be read: a bare title and no
    /// steps.
    /// </summary>
    public Page Campaign { get; private init; } = new("Campaign", []);
    public Page Sandbox { get; private init; } = new("Sandbox", []);

    /// <summary>
    /// Gives usable texts even without content: a missing content root returns the defaults
    /// silently, and a ContentException is logged first. Other exceptions pass through. Parse
    /// yields both pages or none, so one bad page sends both back to the defaults.
    /// </summary>
    public static TutorialTexts Load()
    {
        if (Resources.ContentRoot == null) return new TutorialTexts();
        try { return Parse(ContentReader.ReadJson(ContentFiles.PathOf(FileName), FileName)); }
        catch (ContentException e)
        {
            Log.Error(e.Message);
            return new TutorialTexts();
        }
    }

    public static TutorialTexts Parse(string json, string source) => Parse(ContentReader.ParseJson(json, source));

    public static TutorialTexts Parse(ContentDocument doc)
    {
        var root = doc.Root.Object("campaign", "sandbox");
        return new TutorialTexts { Campaign = ReadPage(root["campaign"]), Sandbox = ReadPage(root["sandbox"]) };
    }

    static Page ReadPage(ContentNode node)
    {
        var page = node.Object("title", "steps");
        var steps = page["steps"];
        var list = steps.Items().Select(s => s.String()).ToArray();
        // A file must give each page a step; the built-in defaults have none but do not pass
        // through here.
        if (list.Length == 0) throw steps.Fail("needs at least one step");
        return new Page(page["title"].String(), list);
    }
}
