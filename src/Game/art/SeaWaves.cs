using TransportOps.Platform;

namespace TransportOps.Game.Art;

/// <summary>
/// Makes a sea surface look alive: flips its renderer's water material through the looping sea frames.
/// The renderer gets its own copy of the material first, so other objects keep the still water.
/// </summary>
public sealed class SeaWaves : Component
{
    public float FramesPerSecond { get; set; } = 4f;

    private Material? _own;
    private int _shown = -1;

    public override void OnFirstFrame()
    {
        var r = Owner.GetComponent<MeshRenderer>();
        if (r?.Material == null) return;
        var m = r.Material;
        _own = new Material(m.Color, m.Texture) { Name = m.Name + "_waves", Tiling = m.Tiling, Unlit = m.Unlit, WaterSurface = m.WaterSurface };
        r.Material = _own;
    }

    public override void OnFrame()
    {
        if (_own == null) return;
        var frames = Textures.SeaFrames;
        int i = (int)(Time.Time * FramesPerSecond) % frames.Count;
        if (i < 0) i += frames.Count;
        if (i == _shown) return;
        _shown = i;
        _own.Texture = frames[i];
    }
}
