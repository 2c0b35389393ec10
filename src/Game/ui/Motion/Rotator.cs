using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Game.ui.Motion;

/// <summary>Keeps an object turning about its own axes: <see cref="direction"/> × <see cref="speed"/> × 100 degrees a second.</summary>
public sealed class Rotator : Behaviour
{
    [Authored]
    public Vector3 direction = new(0f, 0f, 1f);
    [Authored]
    public float speed = 1f;

    protected override void Update() => transform.Rotate(direction * (speed * Time.deltaTime * 100f));
}
