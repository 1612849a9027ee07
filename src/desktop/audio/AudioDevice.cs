using Darkroom.Platform;
using Raylib_cs;

namespace Darkroom.Desktop.Audio;

/// <summary>
/// The sound card: one stereo float stream that the mixer fills. Polled once a frame from the
/// main loop; each free buffer is filled with the next stretch of the mix. Without a sound card
/// the game runs silent (the mixer then moves its voices on with frame time) and says so once.
/// </summary>
public static class AudioDevice
{
    /// <summary>Frames per stream buffer: about 46 ms, two of them queued.</summary>
    private const int BufferFrames = 2048;

    private static AudioStream _stream;
    private static Mixer? _mixer;
    private static bool _open;
    private static readonly float[] Buffer = new float[BufferFrames * 2];

    public static void Start(Engine engine)
    {
        _mixer = engine.GetSystem<Mixer>();
        if (_open || _mixer == null) return;
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.Info("audio: no sound device, the game runs silent");
                return;
            }
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            _stream = Raylib.LoadAudioStream(Mixer.SampleRate, 32, 2);
            if (!Raylib.IsAudioStreamValid(_stream))
            {
                Log.Info("audio: the sound device refused a stream, the game runs silent");
                Raylib.CloseAudioDevice();
                return;
            }
            Raylib.PlayAudioStream(_stream);
            _open = true;
            _mixer.DeviceDriven = true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            Log.Info($"audio: no sound ({ex.Message}), the game runs silent");
        }
    }

    public static unsafe void Update()
    {
        if (!_open || _mixer == null) return;
        int guard = 0;
        while (Raylib.IsAudioStreamProcessed(_stream) && guard++ < 4)
        {
            _mixer.Render(Buffer);
            fixed (float* p = Buffer) Raylib.UpdateAudioStream(_stream, p, BufferFrames);
        }
    }

    public static void Stop()
    {
        if (_mixer != null) _mixer.DeviceDriven = false;
        if (!_open) return;
        _open = false;
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}
