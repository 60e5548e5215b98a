using System.Collections;
using Airtime.Platform.Engine;
using Airtime.Platform.Ui;

namespace Airtime.Game.FrontEnd;

/// <summary>A loading panel's bar that fills over <see cref="TimeDelay"/> seconds of game time, then hides the panel.</summary>
public sealed class LoadingDelay : Component
{
    public UiImage? Bar;
    public float TimeDelay = 5f;

    protected override void Shown()
    {
        Clock.TimeScale = 1f;
        StartRoutine(FillStep());
    }

    protected override void Hidden()
    {
        if (Bar != null)
        {
            Bar.FillAmount = 0f;
        }
    }

    // One pass per frame; each pass starts the next as a new routine.
    private IEnumerator FillStep()
    {
        yield return null;
        if (Bar == null)
        {
            yield break;
        }

        // With no delay the bar fills in one step rather than dividing by zero.
        float rate = TimeDelay > 0f ? 1f / TimeDelay : float.PositiveInfinity;
        Bar.FillAmount = Bar.FillAmount + (rate * Clock.DeltaTime);
        if (TimeDelay <= 0f)
        {
            Bar.FillAmount = 1f;
        }

        if (Bar.FillAmount == 1f)
        {
            Object.SetActive(false);
            StopAllRoutines();
        }
        else
        {
            StartRoutine(FillStep());
        }
    }
}
