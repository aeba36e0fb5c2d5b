using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using TransportOps.Game;
using TransportOps.Platform;
using Xunit;

namespace TransportOps.Tests.Platform;

/// <summary>The runtime knows nothing of the game's actions: the game hands its action type, bindings and
/// rules to the generic input map.</summary>
public sealed class PlatformVocabularyTests
{
    private static string SourceDir([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "src", "Platform"));

    [Fact]
    public void NoTypeOfThePlatform_NamesAGameAction()
    {
        var platform = typeof(Engine).Assembly;
        Assert.DoesNotContain(platform.GetReferencedAssemblies(), a => a.Name == typeof(GameAction).Assembly.GetName().Name);

        // No enum of the runtime spells out the game's vocabulary again under another name.
        var actionNames = Enum.GetNames<GameAction>().ToHashSet(StringComparer.Ordinal);
        foreach (var t in platform.GetTypes().Where(t => t.IsEnum))
            Assert.DoesNotContain(Enum.GetNames(t), n => actionNames.Contains(n));

        // No member of the runtime is typed by a game type (the assembly reference rules that out) nor
        // named for an action the game defines.
        var named = new Regex(@"\b(GameAction|ActionContext|GameControls|GameActions)\b");
        var dir = SourceDir();
        Assert.True(Directory.Exists(dir), dir);
        var offenders = Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .Where(f => named.IsMatch(File.ReadAllText(f)))
            .Select(f => Path.GetRelativePath(dir, f))
            .ToList();
        Assert.Empty(offenders);
    }

    [Fact]
    public void AnyEnumOverInt_ServesAsTheActionType()
    {
        var host = new TransportOps.Platform.Testing.TestHost();
        var map = new InputMap<Tiny>(host.Engine, new TinyControls());
        host.Engine.UseActions(map);
        host.Input.Press(Key.G);
        host.Step();
        Assert.True(map.WasPressed(Tiny.Go));
        Assert.Equal(new[] { Tiny.Stop }, map.Rebind(Tiny.Go, 0, Key.X)); // the profile's conflict rule
        Assert.Equal("X", map.HandleOf(Tiny.Go).PromptLabel);
    }

    [Fact]
    public void AnActionTypeWithGaps_IsRefusedClearly()
    {
        var e = Assert.Throws<ArgumentException>(() => new GappyControls());
        Assert.Contains("without gaps", e.Message);
    }

    private enum Tiny { Go, Stop }

    private sealed class TinyControls : InputProfile<Tiny>
    {
        public override string StoreKey => "TinyBindings";
        public override ActionBinding Default(Tiny a) => a == Tiny.Go ? new(Key.G, Key.None, PadInput.A) : new(Key.X, Key.None, PadInput.B);
        public override bool SharesContext(Tiny a, Tiny b) => true;
    }

    private enum Gappy { A = 0, B = 2 }

    private sealed class GappyControls : InputProfile<Gappy>
    {
        public override string StoreKey => "Gappy";
        public override ActionBinding Default(Gappy a) => default;
        public override bool SharesContext(Gappy a, Gappy b) => false;
    }
}
