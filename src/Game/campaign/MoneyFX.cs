/*
 * Each enable starts Burst, which spawns the coins one by one and then launches a Fly for each.
 * Fly moves its coin to the point Goal works out and destroys it there. The coins list holds those
 * not yet landed, so disabling midway can destroy the leftovers.
 */
using System.Collections;
using System.Numerics;
using Brawlfield.Engine;

namespace Brawlfield.Game.campaign;

/// <summary>The results screen's coin burst on its own, for any screen: each time it is shown, coins pop up around it and
/// fly to <see cref="target"/>, where they vanish. It pays nothing.</summary>
public class MoneyFX : Behaviour
{
    [Authored]
    public GameObject coinTemplate;
    [Authored]
    public GameObject target;
    [Authored(Min = 0, Max = 1000)]
    public int coinAmount = 10;
    [Authored]
    public float spread = 60f;
    /// <summary>
    /// A rate, not a distance: at 5 a flight lasts about 1/5 = 0.2 s however far the target is. It
    /// must be above zero for a coin to arrive.
    /// </summary>
    [Authored]
    public float moveSpeed = 5f;
    public List<GameObject> coins = new();

    protected override void OnEnable() => StartCoroutine(Burst());

    protected override void OnDisable()
    {
        foreach (var c in coins) if (c) Destroy(c);
        coins.Clear();
    }

    IEnumerator Burst()
    {
        for (int i = 0; i < coinAmount; i++)
        {
            if (coinTemplate)
            {
                var coin = Instantiate(coinTemplate, transform);
                var r = coin.GetComponent<UIRect>();
                if (r != null) r.anchoredPosition = new Vector2(Rand.Range(-spread, spread), Rand.Range(-spread, spread));
                coins.Add(coin);
            }
            yield return new WaitForSeconds(GameOverScreen.SpawnGap);
        }
        // Fly removes coins from the shared list while launches are still waiting, and changing a
        // list during its foreach throws, so the launches run over their own list.
        var flights = new List<(GameObject coin, Vector2 start)>();
        foreach (var c in coins)
            if (c && c.GetComponent<UIRect>() is { } r) flights.Add((c, r.anchoredPosition));
        foreach (var (coin, start) in flights)
        {
            StartCoroutine(Fly(coin, start));
            yield return new WaitForSeconds(GameOverScreen.FlightGap);
        }
    }

    IEnumerator Fly(GameObject coin, Vector2 start)
    {
        float t = 0f;
        while (coin)
        {
            // Tested before the move, so the coin spends a frame at the goal before it goes.
            if (t >= 1f)
            {
                coins.Remove(coin);
                Destroy(coin);
                yield break;
            }
            t += Time.deltaTime * moveSpeed;
            coin.GetComponent<UIRect>().anchoredPosition = start + (Goal() - start) * MathF.Min(t, 1f);
            yield return null;
        }
    }

    Vector2 Goal()
    {
        var own = GetComponent<UIRect>();
        var goal = target ? target.GetComponent<UIRect>() : null;
        if (own == null || goal == null) return Vector2.Zero;
        // Dividing by the scale gives anchored units: centres 300 apart at scale 1.5 are 200.
        float s = own.canvasScale > 0f ? own.canvasScale : 1f;
        return (goal.rect.Center - own.rect.Center) / s;
    }
}
