using FieldDay.Platform;

namespace FieldDay.Desktop.Audio;

/// <summary>How a run records its sound: the recorder becomes the engine's device (passing every
/// call on to the real one) and follows the engine's unscaled clock. The shipped game assets are
/// registered too, so a headless recording has the same voices and music as the window.</summary>
internal static class AudioRecording
{
    public static void Plug(Engine engine, AudioRecorder recorder)
    {
        if (engine.GetService<ClipLibrary>() == null) GameAssets.Register(engine);
        AudioSystem.Of(engine).SetBackend(recorder);
        recorder.Attach(() => engine.Time.UnscaledNow);
    }
}
