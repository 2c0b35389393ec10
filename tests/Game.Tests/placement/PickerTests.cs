/*
 * Drives the unit picker by clicks on named objects and checks what lands on the brush. The
 * catalogue held by the ResourcesManager supplies factions and kinds, the picker has one button
 * for each kind, and choosing an available one fills the brush's currentUnitWrapper with that
 * kind's path and cost. The constructor sets up audio, registry, camera, brush and canvas before
 * the picker, then runs two frames, after which a first kind is already chosen. Dispose resets the
 * static MenuState so that later tests do not start in Sandbox.
 */
using System.Numerics;
using Brawlfield.App;
using Brawlfield.Engine;
using Brawlfield.Game.audio;
using Brawlfield.Game.battle;
using Brawlfield.Game.foundation;
using Brawlfield.Game.menus;
using Brawlfield.Game.placement;

namespace Brawlfield.Game.Tests.Placement;

public class PickerTests : GameTest
{
    readonly ResourcesManager _registry;
    readonly DrawAndSetUnit _brush;
    readonly Canvas _canvas;
    readonly UnitController _picker;

    public PickerTests()
    {
        UIController.MenuState = MenuState.Sandbox;
        AudioManager.Create(); // the picker speaks through the interface sounds
        _registry = new GameObject("Resources").AddComponent<ResourcesManager>();
        var cam = new GameObject("Camera").AddComponent<Camera>();
        _brush = DrawAndSetUnit.Create(cam);
        _canvas = Canvas.Create("Placement");
        _picker = UnitPicker.Create(_canvas.transform);
        Host.Step(2, 1f / 60f);
    }

    public override void Dispose()
    {
        UIController.MenuState = MenuState.Main;
        base.Dispose();
    }

    /// <summary>
    /// Single throws when the name is missing or used twice, so each lookup also checks that the
    /// name is unique.
    /// </summary>
    UnitBtn Button(string kind) => _picker.unitBtns.Single(b => b.name == kind);

    /// <summary>
    /// Sounds now playing in the mixer; comparing the number before and after a click tells whether
    /// the click was heard.
    /// </summary>
    int Voices => Host.GetSystem<AudioSystem>().Mixer.ActiveVoices;

    [Fact]
    public void EveryKindHasAButtonByCostAndAPictureRenderedFromItsTemplate()
    {
        var catalog = _registry.catalog;
        Assert.Equal(catalog.Factions.Sum(f => f.Kinds.Count), _picker.unitBtns.Count);
        var pictures = new HashSet<int>();
        foreach (var faction in catalog.Factions)
        {
            var page = _picker.classTransform[faction.Page];
            Assert.Equal(faction.Key, page.name);
            var buttons = page.Children.Select(c => c.GetComponent<UnitBtn>()).ToArray();
            // The costs are compared with their own sorted copy, so buttons of equal cost may
            // stand in either order.
            Assert.Equal(buttons.Select(b => b.cost).Order(), buttons.Select(b => b.cost));
            foreach (var btn in buttons)
            {
                var kind = catalog.Get((UnitID)btn.unitID);
                Assert.Equal(kind.LoadPath, btn.LoadPath);
                Assert.Equal(kind.Cost.ToString(), btn.costText.text);
                bool hasTemplate = Resources.Exists(kind.LoadPath);
                Assert.Equal(hasTemplate, btn.available);
                // A kind without a template still gets a button, but an unavailable one with no
                // texture and a placeholder. It has nothing to render, so the picture checks are
                // skipped.
                if (!hasTemplate)
                {
                    Assert.Equal(0, btn.icon.textureId);
                    Assert.NotNull(btn.icon.transform.Find("Placeholder"));
                    continue;
                }
                // Add answers false for an id already in the set, so two kinds sharing one texture
                // fail here.
                Assert.True(pictures.Add(btn.icon.textureId), $"{btn.name} has no picture of its own");
                FramesTheWholeUnit(Resources.Load(kind.LoadPath));
            }
        }
        // Counts over the whole catalogue rather than by page, so a kind that belongs to no
        // faction page would show as a difference.
        Assert.Equal(catalog.Kinds.Count(k => Resources.Exists(k.LoadPath)), pictures.Count);
        // The cheapest Viking kind is on the brush at start.
        var chosen = Assert.Single(_picker.unitBtns, b => b.isSelect);
        Assert.Equal("Viking_Headbutter", chosen.name);
        Assert.Equal("units/Viking/Headbutter", _brush.currentUnitWrapper.LoadPath);
        Assert.Equal("Norsemen", _picker.classText.text);
    }

    /// <summary>
    /// Projects the min and max corner of each renderer's bounds with the thumbnail's own camera.
    /// After the division by W, the picture spans -1 to 1 both ways, so a value outside means the
    /// unit is cut off. Disabled renderers are left out, as they must be from the frame's instance
    /// count.
    /// </summary>
    static void FramesTheWholeUnit(GameObject template)
    {
        var frame = UnitThumbnails.BuildFrame(template);
        var shown = template.GetComponentsInChildren<MeshRenderer>().Where(r => r.enabled).ToArray();
        Assert.Equal(shown.Length, frame.InstanceCount);
        foreach (var r in shown)
        {
            var b = r.bounds;
            foreach (var corner in new[] { b.min, b.max })
            {
                var clip = Vector4.Transform(new Vector4(corner, 1f), frame.View.ViewProjection);
                Assert.InRange(clip.X / clip.W, -1f, 1f);
                Assert.InRange(clip.Y / clip.W, -1f, 1f);
            }
        }
    }

    [Fact]
    public void PressingAKindChoosesItAloneAndPutsItOnTheBrush()
    {
        Assert.True(UIAutomation.Click(Host, "TabCrusaders"));
        // About two thirds of a second for the tab change, before the new page is read and its
        // buttons are clicked.
        Host.Step(40, 1f / 60f);
        Assert.Equal("Medieval Warriors", _picker.classText.text);
        Assert.Equal([1], _picker.classController.classBtns.Where(t => t.isSelect).Select(t => t.idBtn));

        // Taken just before the press, since the tab's own sound may still be playing; the press
        // must add exactly one voice.
        int voices = Voices;
        Assert.True(UIAutomation.Click(Host, "Crusaders_Footman"));
        Assert.Equal(voices + 1, Voices);
        var chosen = Assert.Single(_picker.unitBtns, b => b.isSelect);
        Assert.Same(Button("Crusaders_Footman"), chosen);
        Assert.False(Button("Viking_Headbutter").choose.activeSelf);
        Assert.True(chosen.choose.activeSelf);
        Assert.Equal("units/Crusaders/Footman", _brush.currentUnitWrapper.LoadPath);
        Assert.Equal(160, _brush.currentUnitWrapper.Cost);
        Assert.Equal("160", chosen.costText.text);

        // A kind without a template cannot be chosen: the press is heard, and the chosen kind stays chosen.
        Assert.True(UIAutomation.Click(Host, "TabShinobiXPirate"));
        Host.Step(40, 1f / 60f);
        var refused = new List<UnitBtn>();
        // Pressing an unavailable kind raises this event in place of a selection, so the brush
        // keeps the footman and his button stays marked.
        _picker.UnavailablePressed += refused.Add;
        Assert.True(UIAutomation.Click(Host, "ShinobiXPirate_Test"));
        Assert.Equal([Button("ShinobiXPirate_Test")], refused);
        Assert.Equal("units/Crusaders/Footman", _brush.currentUnitWrapper.LoadPath);
        Assert.Same(chosen, Assert.Single(_picker.unitBtns, b => b.isSelect));
        Assert.True(chosen.choose.activeSelf);
    }

    // The button, the brush it fills and --kinds all name the catalogue's kind, so they paint and fight the same template.
    [Fact]
    public void ThePickerTheBrushAndSimulateResolveTheSamePath()
    {
        var catalog = _registry.catalog;
        var painted = _picker.unitBtns.Where(b => b.available).ToList();
        Assert.NotEmpty(painted);
        foreach (var btn in painted)
        {
            btn.SelectUnit();
            var kind = catalog.Get(btn.name);
            Assert.Same(kind, btn.kind);
            Assert.Equal(kind.LoadPath, _brush.currentUnitWrapper?.LoadPath);
            // The path has to lead back to the very same kind object, so two available kinds
            // cannot share one template path.
            Assert.Same(kind, catalog.FindByPath(_brush.currentUnitWrapper.LoadPath));
            Assert.Equal(kind.LoadPath, Simulation.Resolve(btn.name).LoadPath);
            Assert.Equal(kind.Cost, _brush.currentUnitWrapper.Cost);
        }
        // With one unit asked for, the plan holds two entries, one for each kind in the order of
        // --kinds.
        var plan = Simulation.Plan(CommandLine.Parse(["simulate", "--kinds", "Viking_Axe,Crusaders_Footman", "--units", "1"]));
        Assert.Equal([Button("Viking_Axe").LoadPath, Button("Crusaders_Footman").LoadPath], plan.Select(u => u.path));
    }

    [Fact]
    public void AfterABattleTheChosenKindReturnsToTheBrushHalfASecondAfterThePickerShows()
    {
        // Disabling empties the brush, as a battle does. It is enabled again before the canvas is
        // shown, so the picker finds a working brush when its delay runs out.
        _brush.Disable();
        _canvas.gameObject.SetActive(false);
        Host.Step(1, 1f / 60f);
        Assert.Null(_brush.currentUnitWrapper);
        _brush.Enable(false);
        _canvas.gameObject.SetActive(true);
        // 24 frames are 0.4 s, still too early; the 12 below bring it to 0.6 s, past the half
        // second.
        Host.Step(24, 1f / 60f);
        Assert.Null(_brush.currentUnitWrapper);
        Host.Step(12, 1f / 60f);
        Assert.Equal("units/Viking/Headbutter", _brush.currentUnitWrapper?.LoadPath);

        // Escape leaves the brush empty and nothing chosen.
        var keys = ((HeadlessPlatform)Host.Platform).Input.State.KeysDown;
        // The key is down for a single frame, and the checks read what that one frame did.
        keys[(int)Key.Escape] = true;
        Host.Step(1, 1f / 60f);
        keys[(int)Key.Escape] = false;
        Assert.Null(_brush.currentUnitWrapper);
        Assert.DoesNotContain(_picker.unitBtns, b => b.isSelect);
    }
}
