using System.Collections;
using System.Globalization;
using Zorvane.Client.Account;
using Zorvane.Client.Framework;
using Zorvane.Engine;

namespace Zorvane.Client.Race;

/// <summary>
/// Measures the frame rate all the time and runs the login benchmark: the benchmark object is built for about a second,
/// five frame-rate samples are averaged, and the rendering quality drops one level below 25 frames per second.
/// The benchmark always ends with <see cref="LoginPanel.OnBenchmarkCompleted"/>, also when its asset fails.
/// </summary>
public sealed class QualityManager : InstantiatedSingleton<QualityManager>
{
    public const float LowFps = 25f;
    private const int BenchmarkSamples = 5;
    private const float BenchmarkSettleTime = 0.5f;

    private AssetHandle<ObjectTemplate>? m_benchmarkHandle;
    private SceneObject? m_benchmark;
    private double m_lastSampleTime;
    private double m_lastHeartbeatTime;
    private float m_fps;
    private int m_frames;
    private double m_time;

    /// <summary>The benchmark object's template.</summary>
    public AddressedAsset<ObjectTemplate> BenchmarkAsset { get; set; } = new(BenchmarkStage.Address);

    /// <summary>Length of one frame-rate sample, seconds.</summary>
    public float SampleTime { get; set; } = 0.1f;

    /// <summary>Period of the frame-rate announcement, seconds.</summary>
    public float HeartbeatTime { get; set; } = 1f;

    /// <summary>Frames per second of the last sample; 0 until the first.</summary>
    public float Fps => m_fps;

    /// <summary>Whether a benchmark runs (from <see cref="StartBenchmark"/> to its completion).</summary>
    public bool IsBenchmarking { get; private set; }

    protected override void Update()
    {
        m_frames++;
        m_time += World.Time.RealDeltaTime;
        if (m_time >= m_lastSampleTime + SampleTime)
        {
            m_fps = (float)(m_frames / (m_time - m_lastSampleTime));
            m_lastSampleTime = m_time;
            m_frames = 0;
        }
        if (m_time >= m_lastHeartbeatTime + HeartbeatTime)
        {
            m_lastHeartbeatTime = m_time;
            Counter.OnValueChanged.Invoke(Counter.CounterType.Fps, m_fps.ToString("N1", CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Loads and builds the benchmark object, then measures; the login panel calls it at each attempt.</summary>
    public void StartBenchmark()
    {
        IsBenchmarking = true;
        var asset = BenchmarkAsset;
        var handle = asset.Load();
        m_benchmarkHandle = handle;
        handle.Completed += _ =>
        {
            if (!IsAlive || m_benchmarkHandle != handle)
                return;
            if (handle.Status != AssetStatus.Succeeded)
            {
                FailBenchmark($"the benchmark asset {asset.Address} did not load: {handle.Error}");
                return;
            }
            var instantiation = asset.Instantiate();
            instantiation.Completed += _ =>
            {
                if (!IsAlive || m_benchmarkHandle != handle)
                {
                    AddressedAsset<ObjectTemplate>.ReleaseInstance(instantiation.Result);
                    return;
                }
                if (instantiation.Result is not { } instance)
                {
                    FailBenchmark($"the benchmark asset {asset.Address} could not be built: {instantiation.Error}");
                    return;
                }
                m_benchmark = instance;
                StartRoutine(Benchmarking(BenchmarkSamples), untilDestroyed: true);
            };
        };
    }

    private IEnumerator Benchmarking(int samples)
    {
        yield return new WaitSeconds(BenchmarkSettleTime, realtime: true);
        var sum = 0f;
        for (var i = 0; i < samples; i++)
        {
            sum += m_fps;
            Log.Info("===== QUALITY MANAGER - Collected Benchmark Fps of " + m_fps.ToString(CultureInfo.InvariantCulture));
            yield return new WaitSeconds(SampleTime, realtime: true);
        }
        var average = sum / samples;
        if (average < LowFps)
        {
            World.Render.DecreaseQualityLevel();
            Log.Info("===== QUALITY MANAGER - Should Lower Quality with average Fps of " + average.ToString(CultureInfo.InvariantCulture));
        }
        StopBenchmarking();
    }

    // A benchmark that cannot run must still end, or the login would wait for it for good; the quality is kept.
    private void FailBenchmark(string reason)
    {
        Log.Error("===== QUALITY MANAGER - Benchmark skipped: " + reason);
        StopBenchmarking();
    }

    private void StopBenchmarking()
    {
        AddressedAsset<ObjectTemplate>.ReleaseInstance(m_benchmark);
        m_benchmark = null;
        m_benchmarkHandle = null;
        BenchmarkAsset.Release();
        IsBenchmarking = false;
        LoginPanel.OnBenchmarkCompleted.Invoke();
    }
}
