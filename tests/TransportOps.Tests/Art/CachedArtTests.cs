using TransportOps.Game.Art;
using Xunit;

namespace TransportOps.Tests.Art;

/// <summary>Cached art is asked for every frame (the sea's wave frames): once made, asking again makes nothing.</summary>
public class CachedArtTests
{
    [Fact]
    public void CachedArt_AskedForAgain_AllocatesNothing()
    {
        var first = Textures.SeaFrames;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            Assert.Same(first, Textures.SeaFrames);
            }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
