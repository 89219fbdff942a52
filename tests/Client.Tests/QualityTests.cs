/*
 * Checks the frame-rate meter and the quality benchmark of QualityManager by setting the length of
 * a test frame, so that the measured rate is known in advance. The constructor registers a small
 * benchmark stage and hooks OnCompleted to the login panel's completion event, which makes
 * m_completions the signal the benchmark tests wait for or count. Each of them sets the step and
 * the starting quality level before StartBenchmark, then reads the level, the log and the asset
 * counts.
 */
using Zorvane.Client.Account;
using Zorvane.Client.Framework;
using Zorvane.Client.Race;
using Zorvane.Engine;

namespace Zorvane.Client.Tests;

public sealed class QualityTests : ClientFixture
{
    private int m_completions;

    public QualityTests()
    {
        BenchmarkStage.Register(World.Assets, new BenchmarkStage { Name = "Benchmark", Columns = 2, Rows = 1 });
        LoginPanel.OnBenchmarkCompleted.AddListener(OnCompleted, new SceneObject("login"));
    }

    private void OnCompleted() => m_completions++;

    [Fact]
    public void The_meter_reads_zero_until_the_first_sample_then_announces_once_a_second_with_one_decimal()
    {
        Test.Step = 1f / 32f; // exact steps: a sample every 4 frames
        var announced = new List<string>();
        Counter.OnValueChanged.AddListener((type, text) => announced.Add($"{type} {text}"), new SceneObject("counter"));
        var quality = QualityManager.Instance;
        // Three frames of 1/32 s stay short of the 0.125 s sample and the fourth completes it.
        // With 28 more, 32 frames make exactly one second, so a single announcement is due.
        Test.Frames(3);
        Assert.Equal(0f, quality.Fps);
        Test.Frames();
        Assert.Equal(32f, quality.Fps);
        Test.Frames(28);
        Assert.Equal(["Fps 32.0"], announced);
    }

    /// <summary>
    /// The limit itself counts as fast enough: 24.9 takes level 2 down to 1, while 25 leaves it at
    /// 2.
    /// </summary>
    [Theory]
    [InlineData(24.9f, 1)]
    [InlineData(25f, 2)]
    [InlineData(40f, 2)]
    public void The_benchmark_lowers_the_quality_one_level_below_25_fps(float fps, int level)
    {
        Test.Step = 1f / fps;
        World.Render.QualityLevel = 2;
        var quality = QualityManager.Instance;
        quality.StartBenchmark();

        Test.Until(() => m_completions > 0, maxFrames: 200);

        Assert.Equal(level, World.Render.QualityLevel);
        Assert.Equal(1, m_completions);
        Assert.Equal(5, LogSink.Messages.Count(m => m.StartsWith("===== QUALITY MANAGER - Collected Benchmark Fps of ", StringComparison.Ordinal)));
        Assert.Equal(level == 1, LogSink.Messages.Any(m => m.StartsWith("===== QUALITY MANAGER - Should Lower Quality with average Fps of ", StringComparison.Ordinal)));
        // Instances and the loaded stage are counted one frame after completion, not in the frame
        // that reports it.
        Test.Frames();
        Assert.Equal(0, World.Assets.InstanceCount);
        Assert.False(World.Assets.IsLoaded(BenchmarkStage.Address));
        Assert.False(quality.IsBenchmarking);
    }

    [Fact]
    public void The_benchmark_measures_again_at_every_run_and_lowers_one_level_each()
    {
        Test.Step = 1f / 10f;
        World.Render.QualityLevel = 2;
        var quality = QualityManager.Instance;
        for (var run = 1; run <= 2; run++)
        {
            quality.StartBenchmark();
            Test.Until(() => m_completions == run, maxFrames: 100);
            // Starting from 2, the first run must leave 1 and the second 0; a result kept from the
            // first run would not lower it again.
            Assert.Equal(2 - run, World.Render.QualityLevel);
        }
    }

    [Theory]
    [InlineData("missing/benchmark")]
    [InlineData("quality/not-a-template")]
    [InlineData("quality/broken")]
    public void A_benchmark_whose_asset_fails_still_completes_and_keeps_the_quality(string address)
    {
        Test.Step = 1f / 10f;
        // Three ways to fail: an address nobody registered, an asset of the wrong type (a stage
        // where a template is asked for), and a template whose factory throws.
        World.Assets.Register("quality/not-a-template", () => new BenchmarkStage());
        World.Assets.Register("quality/broken", new ObjectTemplate("broken", () => throw new InvalidOperationException("no mesh")));
        World.Render.QualityLevel = 2;
        var quality = QualityManager.Instance;
        quality.BenchmarkAsset = new AddressedAsset<ObjectTemplate>(address);
        quality.StartBenchmark();

        Test.Frames(3);

        Assert.Equal(1, m_completions);
        Assert.Equal(2, World.Render.QualityLevel);
        Assert.Contains(LogSink.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("===== QUALITY MANAGER - Benchmark skipped", StringComparison.Ordinal));
        Assert.False(World.Assets.IsLoaded(address));
        Assert.False(quality.IsBenchmarking);
    }
}
