using System.Collections;
using Airtime.Platform.Engine;
using Airtime.Platform.Ui;

namespace Airtime.Game.FrontEnd;

/// <summary>Reveals its text widget's text one character at a time.</summary>
public sealed class TypeWriterEffect : Component
{
    public float delay = 0.1f;
    public string fullText = "";
    public string currentText = "";

    protected override void Started()
    {
        Clock.TimeScale = 1f;
        StartRoutine(nameof(ShowText), ShowText());
    }

    public IEnumerator ShowText()
    {
        // Every step's text is made up front (the routine starts with the scene), so the reveal itself makes no garbage.
        var text = GetComponent<UiText>();
        var steps = new string[fullText.Length + 1];
        for (int i = 0; i < steps.Length; i++)
        {
            steps[i] = fullText[..i];
        }

        var step = new WaitSeconds(delay);
        for (int i = 0; i < steps.Length; i++)
        {
            currentText = steps[i];
            if (text != null)
            {
                text.Text = currentText;
            }

            yield return step;
        }
    }

    public void wait() => Object.SetActive(false);
}
