using System.Collections;
using Airtime.Platform.Engine;

namespace Airtime.Game.Play.Level;

/// <summary>A two-line message: the first text for 1.5 s, the second for 2 s, then the object hides itself.</summary>
public sealed class CountDown : Component
{
    public List<SceneObject> text = new();

    protected override void Shown()
    {
        StartRoutine(nameof(Nowstart), Nowstart());
    }

    public IEnumerator Nowstart()
    {
        yield return new WaitSeconds(1.5f);
        text[0].SetActive(false);
        text[1].SetActive(true);
        yield return new WaitSeconds(2f);

        // Put the first text back before going away, so the next showing starts from it.
        Object.SetActive(false);
        text[0].SetActive(true);
        text[1].SetActive(false);
    }
}
