namespace TransportOps.Platform;

/// <summary>Wires the desktop services into an engine: in-house advertisements, file analytics beside the
/// settings store, and the system device.</summary>
public static class DesktopServices
{
    public static Services Create(Engine engine, string storePath)
    {
        var device = new SystemDevice(engine);
        var services = engine.Services;
        services.Device = device;
        services.Clock = new SystemClock();
        services.Ads = new InHouseAds(engine, device);
        services.Analytics = new FileAnalytics(DataDirectory.Beside(storePath, FileAnalytics.FileName), engine.Log);
        return services;
    }
}
