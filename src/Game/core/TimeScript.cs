using System.Collections;
using System.Globalization;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// The level count-down. Ticks once a second of scaled time, shows the remaining time and fails the level
/// (through the controller on the same object) while the remaining time is exactly zero. <see cref="Stop"/>
/// freezes it while an in-game objective is shown. Once the time is up the display stays at zero.
/// </summary>
public class TimeScript : Component
{
    /// <summary>Remaining seconds; the level set-up writes the level's limit here before the first frame.</summary>
    public float TimerVal;

    /// <summary>While true the count-down neither decreases nor redraws.</summary>
    public bool Stop;

    /// <summary>Show minutes and seconds ("02:05") instead of the plain number.</summary>
    public bool mm_ss;

    public Label? TimerText;
    public float minutes;
    public float seconds;

    public override void OnEnabled() => StartRoutine(Tick());

    public override void OnFirstFrame() => TimerText!.Text = Plain(TimerVal);

    /// <summary>Starts one more ticking chain (two chains tick twice a second).</summary>
    public virtual void startTimer() => StartRoutine(Tick());

    public override void OnFrame()
    {
        if (TimerVal != 0) return;
        FailReason.Set(Engine, FailReason.TimeUp);
        GetComponent<Gameplay_Script_Handler>()!.level_fail_dailoug();
    }

    private IEnumerator Tick()
    {
        MakeTexts();
        while (true)
        {
            yield return OneSecond;
            if (!Stop)
            {
                TimerVal -= 1;
                Beep();
            }
            if (mm_ss)
            {
                minutes = MathF.Floor(TimerVal / 60f);
                seconds = TimerVal % 60f; // keeps the sign of TimerVal
                // Past zero the count-down keeps counting (the result latch ignores it), but the player sees
                // "00:00": a time that is up reads as up, not as "-01:-10".
                if (!Stop) TimerText!.Text = TimerVal < 0 ? "00:00" : Made(_clockTexts, TimerVal) ?? string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, seconds);
            }
            else if (!Stop)
            {
                float shown = MathF.Max(0, TimerVal);
                TimerText!.Text = Made(_plainTexts, shown) ?? Plain(shown);
            }
        }
    }

    /// <summary>A wait holds nothing but its length, so one serves every tick.</summary>
    private static readonly Wait OneSecond = Wait.Seconds(1f);

    // The texts of every whole second from the start of the count-down down to zero, made when it starts, so
    // a tick in play makes no string.
    private string[] _clockTexts = Array.Empty<string>(), _plainTexts = Array.Empty<string>();

    private void MakeTexts()
    {
        int from = (int)MathF.Min(MathF.Max(0, TimerVal), 6000);
        if (from < _plainTexts.Length) return;
        _clockTexts = new string[from + 1];
        _plainTexts = new string[from + 1];
        for (int v = 0; v <= from; v++)
        {
            _clockTexts[v] = string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", MathF.Floor(v / 60f), v % 60f);
            _plainTexts[v] = Plain(v);
        }
    }

    private static string? Made(string[] texts, float value)
    {
        int whole = (int)value;
        return whole == value && whole >= 0 && whole < texts.Length ? texts[whole] : null;
    }

    /// <summary>Seconds left at which each tick beeps.</summary>
    public const int BeepFrom = 10;

    /// <summary>A beep for each of the last <see cref="BeepFrom"/> seconds of a level still being played.</summary>
    private void Beep()
    {
        if (TimerVal <= 0 || TimerVal > BeepFrom) return;
        var session = GameSession.Of(Engine);
        if (session.Controller is { level_complete_or_fail_event: true }) return;
        session.AudioPlayer?.playCountDownBeep((int)MathF.Ceiling(TimerVal));
    }

    private static string Plain(float v) => v.ToString(CultureInfo.InvariantCulture);
}
