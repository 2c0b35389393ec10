using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Game.ui;

/// <summary>Reflows a screen when the room its canvas gives it changes: the window's size in reference pixels, from
/// 1280 × 720 up. It runs when the object wakes and whenever a frame finds another size.</summary>
public sealed class RoomWatch : Behaviour
{
    /// <summary>Below this the screens lay themselves out compactly (reference pixels).</summary>
    public const float ShortRoom = 1000f, NarrowRoom = 1800f;

    public Action<Vector2> reflow;
    [NoClone] Vector2 _last;

    /// <summary>The room a canvas of the game gives its screens in the window as it is now.</summary>
    public static Vector2 RoomOf(Canvas canvas)
    {
        var w = GameHost.Current?.Platform.Window;
        if (canvas == null || w == null || w.Width <= 0 || w.Height <= 0) return new Vector2(1920f, 1080f);
        float s = canvas.ScaleFor(w.Width, w.Height);
        return new Vector2(w.Width, w.Height) / s;
    }

    public Vector2 Room => RoomOf(GetComponentInParent<Canvas>(true));

    protected override void OnEnable()
    {
        _last = default;
        Check();
    }

    protected override void Update() => Check();

    void Check()
    {
        var room = Room;
        if (room == _last) return;
        _last = room;
        reflow?.Invoke(room);
    }

    /// <summary>Watches the room from <paramref name="go"/> and reflows with <paramref name="reflow"/>; once now if it is awake.</summary>
    public static RoomWatch On(GameObject go, Action<Vector2> reflow)
    {
        var watch = go.AddComponent<RoomWatch>();
        watch.reflow += reflow;
        if (go.activeInHierarchy) watch.Check();
        return watch;
    }

    /// <summary>A full-window layer whose content needs <paramref name="needed"/> reference pixels: in less room the
    /// layer shrinks as a whole, and grows its rectangle by as much, so it still covers the window.</summary>
    public static RoomWatch FitLayer(UIRect layer, Vector2 needed) => On(layer.gameObject, room =>
    {
        float k = MathF.Min(1f, MathF.Min(room.X / needed.X, room.Y / needed.Y));
        layer.transform.localScale = new Vector3(k, k, 1f);
        float padX = room.X * (1f / k - 1f) * 0.5f, padY = room.Y * (1f / k - 1f) * 0.5f;
        layer.Stretch(-padX, -padY, -padX, -padY);
    });
}
