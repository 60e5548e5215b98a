/*
 * Started launches a routine that writes ever longer prefixes of fullText to the widget on the
 * same object, pausing for delay after each one.
 */
using System.Collections;
using Airtime.Platform.Engine;
using Airtime.Platform.Ui;

namespace Airtime.Game.Menus;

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
        var text = GetComponent<UiText>();
        for (int i = 0; i <= fullText.Length; i++)
        {
            // Starts empty and ends whole: "abc" shows "", "a", "ab", "abc", which is why the loop
            // runs to Length inclusive.
            currentText = fullText[..i];
            if (text != null)
            {
                text.Text = currentText;
            }

            yield return new WaitSeconds(delay);
        }
    }

    public void wait() => Object.SetActive(false);
}
