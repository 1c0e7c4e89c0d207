/*
 * Measures frame rate, memory and draw calls and writes them to one label. OnEnable starts the
 * four recorders and OnDisable disposes of them, while Start launches a routine that calls Sample,
 * waits RefreshSeconds and repeats. Sample turns the frame time into count and the recorders' last
 * values into statsText, then DisplayStats joins the two on the label.
 */
using System.Collections;
using System.Text;
using Miravex.Platform;
using Miravex.Platform.Profiling;
using Miravex.Platform.UI;

namespace Miravex.AppFrame;

/// <summary>An overlay with the frame rate, memory and draw-call figures, refreshed ten times a second.</summary>
/// <remarks>A frame that took no time shows 0 frames per second rather than an endless figure.</remarks>
public class RuntimeStatsManager : Component
{
    public const float RefreshSeconds = 0.1f;

    public bool m_DontDestroyOnLoad = true;
    public Label m_StatsDisplayText;
    public float count;
    public string statsText = "";

    private ProfilerRecorder totalReservedMemoryRecorder, gcReservedMemoryRecorder, systemUsedMemoryRecorder, drawCallsCountRecorder;

    protected override void Awake()
    {
        if (m_DontDestroyOnLoad) DontDestroyOnLoad(node);
    }

    protected override void OnEnable()
    {
        totalReservedMemoryRecorder = ProfilerRecorder.StartNew(ProfilerCategory.Memory, ProfilerCounters.TotalReservedMemory, 1);
        gcReservedMemoryRecorder = ProfilerRecorder.StartNew(ProfilerCategory.Memory, ProfilerCounters.GcReservedMemory, 1);
        systemUsedMemoryRecorder = ProfilerRecorder.StartNew(ProfilerCategory.Memory, ProfilerCounters.SystemUsedMemory, 1);
        drawCallsCountRecorder = ProfilerRecorder.StartNew(ProfilerCategory.Render, ProfilerCounters.DrawCallsCount, 1);
    }

    protected override void OnDisable()
    {
        // The null checks cover a disable that comes when no recorder was started.
        totalReservedMemoryRecorder?.Dispose();
        gcReservedMemoryRecorder?.Dispose();
        systemUsedMemoryRecorder?.Dispose();
        drawCallsCountRecorder?.Dispose();
    }

    protected override void Start() => StartRoutine(Refresh());

    private IEnumerator Refresh()
    {
        while (true)
        {
            // Unscaled time keeps the rate independent of any time scale set on the scene.
            Sample(Time.unscaledDeltaTime);
            yield return Wait.Seconds(RefreshSeconds);
        }
    }

    /// <summary>Takes the figures of a frame that lasted <paramref name="frameSeconds"/> and shows them.</summary>
    public void Sample(float frameSeconds)
    {
        // A frame of 0.02 s gives 50. Zero, negative and infinite times give 0, and so does NaN,
        // because it fails the comparison.
        count = frameSeconds > 0 && !float.IsInfinity(frameSeconds) ? 1f / frameSeconds : 0f;
        var sb = new StringBuilder();
        Line(sb, totalReservedMemoryRecorder, " Total Reserved Memory:  {0} MB", mebibytes: true);
        Line(sb, gcReservedMemoryRecorder, " GC Reserved Memory:   {0} MB", mebibytes: true);
        Line(sb, systemUsedMemoryRecorder, " System Used Memory:  {0}  MB", mebibytes: true);
        Line(sb, drawCallsCountRecorder, " Draw Calls Count:  {0}", mebibytes: false);
        statsText = sb.ToString();
        DisplayStats();
    }

    private static void Line(StringBuilder sb, ProfilerRecorder r, string format, bool mebibytes)
    {
        // A counter that is missing or not valid adds no line, so the text gets shorter instead of
        // showing a made-up zero.
        if (r == null || !r.Valid) return;
        long v = r.LastValue;
        // The division is on whole numbers and drops the fraction: 1572864 bytes are 1.5 times
        // 1048576 and show as 1.
        sb.AppendFormat(System.Globalization.CultureInfo.InvariantCulture, format, mebibytes ? v / 1048576 : v).Append('\n');
    }

    public void DisplayStats()
    {
        if (m_StatsDisplayText == null) return;
        // Each counter line ends in a newline, so the rate lands on a line of its own. Halves go
        // to the even number: 62.5 shows 62 and 63.5 shows 64.
        m_StatsDisplayText.text = statsText + " FPS: " + Math.Round(count, MidpointRounding.ToEven).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
