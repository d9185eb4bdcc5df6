/*
 * Assigns lambdas to the engine's delegate types and the generic ones, then calls them. They share
 * five captured locals, and Run adds up what the calls left there, so a capture that is not shared
 * changes the sum.
 */
using Engine.Events;
using Engine.Mathematics;
using Engine.Tweens;

namespace ScriptHostWarmup;

/// <summary>Interpreted lambdas handed over as the engine's callback types and the generic delegates, then called.</summary>
public static class Callbacks
{
    public static int Run()
    {
        int clicks = 0;
        float alpha = 0f;
        int score = 0;
        Color tint = default;
        string last = "";
        var click = new EngineEvent();
        click.AddListener(() => clicks++);
        click.Invoke();
        click.Invoke();
        TweenSetter<float> setAlpha = a => alpha = a;
        TweenGetter<float> getAlpha = () => alpha;
        TweenSetter<int> setScore = s => score = s;
        TweenGetter<int> getScore = () => score;
        TweenSetter<Color> setTint = c => tint = c;
        TweenGetter<Color> getTint = () => tint;
        TweenCallback done = () => clicks += 10;
        UIAction<bool> toggled = on => clicks += on ? 100 : 0;
        UIAction<string> typed = s => last = s;
        UIAction<Vector2> dragged = v => score += (int)v.X;
        Func<int> count = () => clicks;
        Action<string> append = s => last += s;
        setAlpha(0.5f);
        setScore(7);
        setTint(new Color(1f, 0f, 0f));
        done();
        toggled(true);
        typed("go");
        // Adds 3 to the 7 that setScore assigned; called before it, the 3 would be overwritten.
        dragged(new Vector2(3f, 0f));
        append("!");
        // clicks is 2 + 10 + 100 = 112, score 10, alpha 0.5 gives 5 and "go!" gives 3; the tint's
        // red comes on top.
        return count() + getScore() + (int)(getAlpha() * 10f) + (int)getTint().R + last.Length;
    }
}
