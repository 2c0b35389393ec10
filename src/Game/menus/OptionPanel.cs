using System.Numerics;
using Brawlfield.Engine;
using Brawlfield.Game.audio;
using Brawlfield.Game.foundation;
using Brawlfield.Game.services;
using Brawlfield.Game.ui;

namespace Brawlfield.Game.menus;

/// <summary>The options panel, which is also the pause panel in a game mode: it pauses while shown there and resumes when
/// hidden. It holds the seven switches (<see cref="Setting"/>), a home and a resume button in a mode, the tutorial button in
/// Campaign and Sandbox, and the privacy options where the consent platform asks for them.</summary>
public class OptionPanel : Behaviour
{
    public const string ObjectName = "OptionPanel";

    [Authored]
    public Setting settingPanel;
    [Authored]
    public Button backBtn, resumeBtn, gdprBtn, tutorialBtn;
    /// <summary>The main menu's window switch (F11 does the same anywhere).</summary>
    public Button fullscreenBtn;
    [Authored]
    public Text topText;
    /// <summary>The game's version, small in the card's bottom margin.</summary>
    public Text versionText;
    /// <summary>The card that closes around the buttons on show.</summary>
    public UIRect box;

    /// <summary>Opens the advertising platform's consent dialog for an existing user; its result is not used.</summary>
    /// <summary>Opens the consent platform's dialog for a player who answered before; its result is not waited for.</summary>
    public static Action showConsentDialog { get => PerHost<ConsentPrompt>.Value?.show ?? (() => ConsentDialog.ShowForExistingUser()); set => PerHost<ConsentPrompt>.Value = new ConsentPrompt(value); }
    sealed record ConsentPrompt(Action show);

    protected override void OnEnable()
    {
        var mode = UIController.MenuState;
        bool inMode = mode is MenuState.Campaign or MenuState.Sandbox or MenuState.Online;
        if (inMode)
        {
            Time.timeScale = 0f;
            if (UIController.instance != null) UIController.instance.PauseGame();
        }
        SetShown(backBtn, inMode);
        SetShown(resumeBtn, inMode);
        if (topText) topText.text = inMode ? "Pause" : "Options";

        if (settingPanel != null)
        {
            settingPanel.OnBGMToggleChanged(Settings.GetInt(Setting.BGMKey, 1) != 0);
            settingPanel.OnSFXToggleChanged(Settings.GetInt(Setting.SFXKey, 1) != 0);
            settingPanel.OnGraphicToggleChanged(Settings.GetInt(Setting.GraphicKey, 1) != 0);
            settingPanel.OnCameraShakeToggleChanged(Settings.GetInt(Setting.CameraShakeKey, 1) != 0);
            settingPanel.OnShowShadowsChanged(Settings.GetInt(Setting.ShowShadowsKey, 0) != 0);
            settingPanel.OnShowGrid(Settings.GetInt(Setting.ShowGridKey, 1) != 0);
            settingPanel.OnTouchJoystickChanged(Settings.GetInt(Setting.TouchJoystickKey, 0) != 0);
            settingPanel.OnKeepFallenChanged(Settings.GetInt(Setting.KeepFallenKey, 0) != 0);
        }

        if (mode is MenuState.Campaign or MenuState.Sandbox) SetShown(tutorialBtn, true);
        else if (mode == MenuState.Main) SetShown(tutorialBtn, false);
        SetShown(gdprBtn, TorvikBridge.PORS);
        SetShown(fullscreenBtn, !inMode);
        ShowWindowMode();
        Arrange();
    }

    public const float BoxWidth = 720f, SwitchesTop = 120f, RowHeight = 64f, ButtonHeight = 88f, ButtonWidth = 300f, Gap = 24f, Margin = 32f;

    /// <summary>The buttons on show, two to a row under the switches (a lone one centred), and the box closed around them:
    /// which buttons there are depends on the mode and the consent platform.</summary>
    public void Arrange()
    {
        if (box == null) return;
        var shown = new List<UIRect>();
        foreach (var b in new[] { fullscreenBtn, tutorialBtn, gdprBtn, backBtn, resumeBtn })
            if (b && b.gameObject.activeSelf && b.GetComponent<UIRect>() is UIRect r) shown.Add(r);
        float top = SwitchesTop + RowHeight * Setting.Rows.Length + Gap;
        for (int i = 0; i < shown.Count; i++)
        {
            bool alone = i == shown.Count - 1 && i % 2 == 0;
            float x = alone ? 0f : (i % 2 == 0 ? -1f : 1f) * (ButtonWidth + Gap) * 0.5f;
            shown[i].Place(Anchors.Top, new(x, top + (i / 2) * (ButtonHeight + Gap)), new(ButtonWidth, ButtonHeight));
        }
        int rows = (shown.Count + 1) / 2;
        float height = top + rows * (ButtonHeight + Gap) + Margin - (rows > 0 ? Gap : 0f);
        box.sizeDelta = new(BoxWidth, height);
    }

    protected override void OnDisable()
    {
        Time.timeScale = 1f;
        if (UIController.instance != null) UIController.instance.ResumeGame();
    }

    static void SetShown(Button b, bool shown) { if (b) b.gameObject.SetActive(shown); }

    public void Show() => gameObject.SetActive(true);
    public void Hide() => gameObject.SetActive(false);

    public void ToggleFullscreen()
    {
        GameHost.Current?.Platform.Window.ToggleFullscreen();
        ShowWindowMode();
    }

    void ShowWindowMode()
    {
        if (fullscreenBtn && fullscreenBtn.GetComponentInChildren<Text>(true) is Text caption)
            caption.text = GameHost.Current?.Platform.Window.Fullscreen == true ? "Windowed" : "Full screen";
    }

    public void GDPR() => showConsentDialog?.Invoke();
    public void OnCornfirmAds() => showConsentDialog?.Invoke();

    /// <summary>Home from a paused mode: the panel closes and the menu controller goes back to the main menu.</summary>
    public void BackHome()
    {
        Hide();
        if (UIController.instance != null) UIController.instance.BackHome();
    }

    /// <summary>Builds the panel (hidden) under <paramref name="canvas"/>. The switches are created and the stored settings applied
    /// now; build the audio manager and the camera rig first so the switches find them.</summary>
    public static OptionPanel Create(Transform canvas)
    {
        var root = UIRect.Create(ObjectName, canvas).Stretch();
        // The dimmed backdrop catches the pointer, so nothing behind the panel is pressed while it is open.
        var dim = root.gameObject.AddComponent<Image>();
        dim.color = new Color(0f, 0f, 0f, 0.55f);
        // Room for the tallest card, paused in a mode with all four buttons.
        RoomWatch.FitLayer(root, new(BoxWidth + 40f, 900f));

        const float rowHeight = RowHeight;
        var box = UIStyle.Panel("Box", root.transform, Anchors.Center, Vector2.Zero, new(BoxWidth, 860f), UIStyle.DialogColor);
        var title = UIStyle.Label("TopText", box.transform, "Options", 56f, Color.white, TextAnchor.MiddleCenter);
        title.uiRect.StretchHorizontally(0f, 100f, 16f);
        title.shadow = true;

        // In the bottom margin, under every button however many are shown.
        var version = UIStyle.Label("VersionText", box.transform, $"Brawlfield {Application.version}", 24f, UIStyle.Muted, TextAnchor.MiddleCenter);
        version.uiRect.StretchHorizontally(1f, 28f, -2f, 24f);
        version.raycastTarget = false;

        var close = UIStyle.Button("CloseBtn", box.transform, "X", Anchors.TopRight, new(-20f, 24f), new(72f, 72f), UIStyle.PanelLight, Color.white);

        var switches = UIRect.Create("Switches", box.transform).StretchHorizontally(0f, rowHeight * Setting.Rows.Length, SwitchesTop, 24f);
        var setting = Setting.Create(switches.transform, rowHeight);

        // Placed by Arrange each time the panel opens.
        var size = new Vector2(ButtonWidth, ButtonHeight);
        var tutorial = UIStyle.Button("TutorialBtn", box.transform, "How to play", Anchors.Top, Vector2.Zero, size, UIStyle.PanelLight, Color.white);
        var fullscreen = UIStyle.Button("FullscreenBtn", box.transform, "Full screen", Anchors.Top, Vector2.Zero, size, UIStyle.PanelLight, Color.white);
        var gdpr = UIStyle.Button("GdprBtn", box.transform, "Privacy", Anchors.Top, Vector2.Zero, size, UIStyle.PanelLight, Color.white);
        var back = UIStyle.Button("BackBtn", box.transform, "Home", Anchors.Top, Vector2.Zero, size, UIStyle.PanelLight, Color.white);
        var resume = UIStyle.Button("ResumeBtn", box.transform, "Resume", Anchors.Top, Vector2.Zero, size);

        root.gameObject.SetActive(false);
        var panel = root.gameObject.AddComponent<OptionPanel>();
        panel.settingPanel = setting;
        panel.box = box;
        panel.topText = title;
        panel.versionText = version;
        panel.backBtn = back;
        panel.resumeBtn = resume;
        panel.gdprBtn = gdpr;
        panel.fullscreenBtn = fullscreen;
        panel.tutorialBtn = tutorial;
        foreach (var b in new[] { close, resume, back, gdpr, tutorial, fullscreen }) b.onClick.AddListener(() => AudioManager.PlaySfx(AudioManager.SfxButton));
        close.onClick.AddListener(panel.Hide);
        resume.onClick.AddListener(panel.Hide);
        back.onClick.AddListener(panel.BackHome);
        gdpr.onClick.AddListener(panel.GDPR);
        fullscreen.onClick.AddListener(panel.ToggleFullscreen);
        // The tutorial button's action belongs to the tutorial panel, which adds its own listener.
        return panel;
    }
}
