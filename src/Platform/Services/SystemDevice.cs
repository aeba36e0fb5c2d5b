using System.Diagnostics;
using System.Numerics;

namespace TransportOps.Platform;

/// <summary>
/// The desktop device: vibration as a short shake of the rendering camera, outside addresses opened with
/// the system opener (never through a shell, and only http, https and mailto), e-mail through a mailto
/// address, and the graphics memory from the window or a setting.
/// </summary>
public sealed class SystemDevice : IDevice
{
    public const string GraphicsMemoryKey = "device.graphicsMemoryMb";
    public const int DefaultGraphicsMemoryMb = 1024;
    public const float ShakeSeconds = 0.3f;
    public const float ShakeAmplitude = 0.08f;

    private static readonly string[] AllowedSchemes = { "http", "https", "mailto" };

    private readonly Engine _engine;
    private readonly Func<ProcessStartInfo, bool> _start;
    private readonly CameraShake _shake;

    /// <param name="start">Starts a process; the default runs it and reports success. Tests pass a recorder.</param>
    public SystemDevice(Engine engine, Func<ProcessStartInfo, bool>? start = null)
    {
        _engine = engine;
        _start = start ?? StartProcess;
        _shake = new CameraShake(engine);
        engine.AddFrameSystem(_shake);
    }

    /// <summary>Set by the window when the driver reports its graphics memory.</summary>
    public Func<int?>? GraphicsMemoryProvider { get; set; }

    public int GraphicsMemoryMb =>
        GraphicsMemoryProvider?.Invoke() ?? _engine.Store.GetInt(GraphicsMemoryKey, DefaultGraphicsMemoryMb);

    public DateTime Now => DateTime.Now;

    public bool IsShaking => _shake.Remaining > 0;

    public void Vibrate()
    {
        _engine.Log.Info("device: vibrate");
        _shake.Start(ShakeSeconds);
    }

    public bool OpenUrl(string url)
    {
        if (!IsAllowedAddress(url, out var uri))
        {
            _engine.Log.Warn($"device: refused to open '{url}' (only http, https and mailto addresses are opened).");
            return false;
        }
        var psi = OpenerFor(uri.AbsoluteUri);
        if (psi == null)
        {
            _engine.Log.Warn("device: no system opener on this platform.");
            return false;
        }
        _engine.Log.Info("device: open " + uri.AbsoluteUri);
        return _start(psi);
    }

    public void ComposeEmail(string to, string subject, string body)
    {
        if (!System.Net.Mail.MailAddress.TryCreate(to, out var address) || address.Address != to)
        {
            _engine.Log.Warn($"device: refused to write to '{to}' (not a plain e-mail address).");
            return;
        }
        var url = "mailto:" + Uri.EscapeDataString(address.User) + "@" + address.Host
                  + "?subject=" + Uri.EscapeDataString(subject ?? "") + "&body=" + Uri.EscapeDataString(body ?? "");
        OpenUrl(url);
    }

    /// <summary>True for an absolute http, https or mailto address.</summary>
    public static bool IsAllowedAddress(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed)) return false;
        if (Array.IndexOf(AllowedSchemes, parsed.Scheme.ToLowerInvariant()) < 0) return false;
        if (parsed.Scheme != Uri.UriSchemeMailto && string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }

    /// <summary>The system opener with the address as its only argument (no shell is involved).</summary>
    public static ProcessStartInfo? OpenerFor(string address, bool? windows = null, bool? mac = null, bool? linux = null)
    {
        string? opener =
            (windows ?? OperatingSystem.IsWindows()) ? "explorer" :
            (mac ?? OperatingSystem.IsMacOS()) ? "open" :
            (linux ?? (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())) ? "xdg-open" : null;
        if (opener == null) return null;
        var psi = new ProcessStartInfo(opener) { UseShellExecute = false, CreateNoWindow = true };
        psi.ArgumentList.Add(address);
        return psi;
    }

    private bool StartProcess(ProcessStartInfo psi)
    {
        try
        {
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e)
        {
            _engine.Log.Warn($"device: cannot start {psi.FileName}: {e.Message}");
            return false;
        }
    }

    /// <summary>Jitters the rendering camera for a moment, in real time.</summary>
    private sealed class CameraShake(Engine engine) : IFrameSystem
    {
        private readonly Random _random = new();
        private SceneObject? _target;
        private Vector3 _offset;
        private Vector3 _placed;

        public float Remaining { get; private set; }

        public void Start(float seconds) => Remaining = Math.Max(Remaining, seconds);

        public void Tick(GameTime time)
        {
            if (Remaining <= 0 && _target == null) return;
            // Take back the previous offset, unless something else has moved the camera since.
            if (_target is { IsDestroyed: false } && _target.LocalPosition == _placed)
                _target.LocalPosition -= _offset;
            _target = null;
            _offset = Vector3.Zero;
            if (Remaining <= 0) return;
            Remaining -= time.UnscaledDeltaTime;
            if (Remaining <= 0) { Remaining = 0; return; }
            var cam = Camera.Rendering(engine);
            if (cam == null) return;
            _target = cam.Owner;
            _offset = new Vector3(Jitter(), Jitter(), 0);
            _target.LocalPosition += _offset;
            _placed = _target.LocalPosition;
        }

        private float Jitter() => ((float)_random.NextDouble() * 2 - 1) * ShakeAmplitude;
    }
}
