using Brawlfield.Engine;

namespace Brawlfield.Game.ui.Motion.TweenSystem;

/// <summary>Tweens that play side by side as one step of a <see cref="TweenSequence"/>.</summary>
[Authored]
[Serializable]
public sealed class TweenJoinSequence
{
    internal const string EndlessWarning = "Tween loop infinite. Auto skip this tween.";

    public List<TweenBase> TweenBases = new();
    [NoClone] public List<Tween> AllTweenerInSequence = new();
    [NoClone] public Sequence MainSequence;

    /// <summary>The forward tweens of the group joined into one step. Endless ones would never let the step end: they are left out.</summary>
    public Sequence TweenForward()
    {
        AllTweenerInSequence.Clear();
        MainSequence = Tween.Sequence();
        foreach (var tb in TweenBases)
        {
            if (!tb || !tb.HasTarget()) continue;
            if (tb.StyleForward == StyleLoop.Loop) { Log.Warning(EndlessWarning); continue; }
            Add(tb.TweenForward());
        }
        return MainSequence;
    }

    /// <summary>The reverse tweens of the group, last first, joined into one step.</summary>
    public Sequence TweenReverse()
    {
        AllTweenerInSequence.Clear();
        MainSequence = Tween.Sequence();
        for (int i = TweenBases.Count - 1; i >= 0; i--)
        {
            var tb = TweenBases[i];
            if (!tb || !tb.HasTarget()) continue;
            if (tb.StyleReverse == StyleLoop.Loop || (tb.SameReverse && tb.StyleForward == StyleLoop.Loop)) { Log.Warning(EndlessWarning); continue; }
            Add(tb.TweenReverse());
        }
        return MainSequence;
    }

    void Add(Tween tween)
    {
        // The group's clock drives it from now on.
        tween.Play();
        MainSequence.Join(tween);
        AllTweenerInSequence.Add(tween);
    }
}
