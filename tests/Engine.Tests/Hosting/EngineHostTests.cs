/*
 * Tests the host itself: stored settings, the realtime loop and which host is current. Two tests
 * create an EngineHost directly and one uses TestEngine, so there is no engine field and a test
 * disposes what it makes. The shared collection keeps these process-wide hosts from overlapping
 * with other tests in it.
 */
using System.Diagnostics;
using Engine.Core;
using Engine.Hosting;

namespace Engine.Tests.Hosting;

[Collection(ProcessWideState.Name)]
public sealed class EngineHostTests
{
    [Fact]
    public void Stored_settings_live_in_the_persistent_data_folder_and_survive_the_host()
    {
        string data = Directory.CreateTempSubdirectory("host-settings-").FullName;
        var options = new EngineOptions { PackagePath = data, PersistentDataPath = data };
        // The first host is disposed before the second opens the same folder, so the value read
        // back comes from storage.
        using (var first = new EngineHost(options))
        {
            first.Settings.SetInt("SETTING_BGMUSIC", 0);
        }
        using var second = new EngineHost(options);
        // The default is 1, so getting 0 proves that the stored value was found.
        Assert.Equal(0, second.Settings.GetInt("SETTING_BGMUSIC", 1));
        Assert.True(File.Exists(Path.Combine(data, "settings.db")));
    }

    [Fact]
    public void Realtime_loop_keeps_the_target_frame_rate_and_stops_on_quit()
    {
        using var engine = new TestEngine();
        engine.Host.Application.TargetFrameRate = 50;
        var quitter = new SceneObject("q").AddComponent<QuitAfterFrames>();
        var watch = Stopwatch.StartNew();
        // This call blocks until a component asks to quit, which QuitAfterFrames does in its tenth
        // frame; no eleventh follows.
        engine.Host.RunRealtime();
        watch.Stop();
        Assert.Equal(10, quitter.Frames);
        // Ten frames at 50 per second take about 0.2 s; a loop that did not pace would take ~0.
        Assert.InRange(watch.Elapsed.TotalSeconds, 0.15, 5);
    }

    [Fact]
    public void The_last_host_created_is_current_until_disposed()
    {
        string data = Directory.CreateTempSubdirectory("host-current-").FullName;
        var host = new EngineHost(new EngineOptions { PackagePath = data, PersistentDataPath = data, Identifier = "com.example.x", Version = "2.1" });
        Assert.Same(host, EngineHost.Current);
        Assert.Equal("2.1", host.Application.Version);
        Assert.False(host.Application.IsPlayer);
        host.Dispose();
        Assert.False(EngineHost.IsRunning);
        // Without a host, Current throws instead of returning null, so IsRunning is the check to
        // make first.
        Assert.Throws<InvalidOperationException>(() => EngineHost.Current);
    }

    private sealed class QuitAfterFrames : Behaviour
    {
        public int Frames { get; private set; }

        protected override void OnFrame()
        {
            if (++Frames == 10)
            {
                SceneObject.Host.Application.Quit();
            }
        }
    }
}
