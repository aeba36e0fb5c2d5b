/*
 * Takes targets one after another through publishing, layout, checking and packing, in a staging
 * folder inside the output folder. Run sets the order: it empties staging, writes the icons the
 * later steps need, calls Publish and Pack for each target, then removes archives this run did not
 * make and writes the checksums. Steps put what went wrong into the shared _problems list, so a
 * problem with one target lets the next go on, and a list with entries makes Run return 1. Bundles
 * are checked before packing, and archives are read back after it.
 */
using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Xml.Linq;
using TransportOps.Game.Art;

namespace TransportOps.Release;

/// <summary>
/// Publishes the game for each target as a self-contained single file (raylib's native library beside it),
/// lays out the bundle each platform expects, packs it, checks what it packed and writes SHA256SUMS.
/// The builds are not trimmed: the engine finds components' methods and serialises analytics events by
/// reflection, which the trimmer reports it cannot follow, so a trimmed game could lose code it needs.
/// </summary>
public sealed class Releaser
{
    /// <summary>
    /// The target names are typed out here, while the command line is checked against Targets.All,
    /// so a new target has to be added in both places.
    /// </summary>
    public const string Usage =
        """
        usage: dotnet run --project tools/Release [-- options]
          --rid RID   build only this target (repeatable): linux-x64, linux-arm64, win-x64, osx-x64, osx-arm64
          --out DIR   where the archives and SHA256SUMS go (default: artifacts/release)
        """;

    /// <summary>
    /// Also the name of the .app folder, the ProductName that CheckWindowsExe expects in the
    /// executable and the CFBundleName in Info.plist. DesktopEntry and InstallScript spell the name
    /// out themselves and do not follow a change here.
    /// </summary>
    public const string AppName = "Transport Ops";
    /// <summary>
    /// macOS tells applications apart by this identifier, so another value makes the game a
    /// different application to the system.
    /// </summary>
    public const string BundleId = "example.harbourlight.transportops";
    public const string MinimumMacOS = "12.0";
    /// <summary>
    /// Keep these in ascending order: CheckWindowsExe sorts the sizes it finds in the executable
    /// and compares them with this array as it stands, and WriteIcons expects the .ico file to list
    /// them in the same order.
    /// </summary>
    public static readonly int[] IcoSizes = { 16, 32, 48, 256 };

    /// <summary>
    /// _staging lies under _out, so creating it creates _out as well.
    /// </summary>
    private readonly string _root, _out, _staging;
    /// <summary>
    /// Filled by WriteIcons, Publish and Pack, and not cleared between runs: a second Run on the
    /// same object would report the first one's problems again.
    /// </summary>
    private readonly List<string> _problems = new();

    /// <summary>
    /// Reads the version at once, so a missing or repeated Version throws before a folder is
    /// touched. Pass an absolute outDir: Publish starts dotnet with _root as its working folder,
    /// where a relative path could mean another place than it does here.
    /// </summary>
    public Releaser(string root, string outDir)
    {
        _root = root;
        _out = outDir;
        _staging = Path.Combine(outDir, "staging");
        Version = ReadVersion(Path.Combine(root, "Directory.Build.props"));
    }

    public string Version { get; }

    /// <summary>The folder holding Directory.Build.props with a Version, at or above <paramref name="start"/>.</summary>
    public static string? FindRepository(string start)
    {
        // Parent is null at the top of the drive, which ends the climb and gives null.
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
        {
            var props = Path.Combine(dir.FullName, "Directory.Build.props");
            // Both files have to be present, so a folder with only a Directory.Build.props of its
            // own is passed over and the climb goes on. The contents are not looked at here;
            // ReadVersion does that.
            if (File.Exists(props) && File.Exists(Path.Combine(dir.FullName, "TransportOps.slnx"))) return dir.FullName;
        }
        return null;
    }

    /// <summary>The game's version: the one Version property of Directory.Build.props.</summary>
    public static string ReadVersion(string propsPath)
    {
        // Finds Version elements at any depth and ignores MSBuild conditions, so two conditional
        // alternatives count as two and are refused.
        var versions = XDocument.Load(propsPath).Descendants("Version").Select(e => e.Value.Trim()).ToList();
        // The version goes into file names and Info.plist and is compared with the Windows
        // executable's, so there must be exactly one and it must not be blank.
        if (versions.Count != 1 || versions[0].Length == 0)
            throw new InvalidDataException($"{propsPath} must set one Version, it sets {versions.Count}");
        return versions[0];
    }

    /// <summary>
    /// Returns 0 when _problems stayed empty and 1 otherwise; the staging folder is deleted only in
    /// the first case, so that a faulty bundle can be looked at.
    /// </summary>
    public int Run(IReadOnlyList<Target> targets)
    {
        // Pack and CopyTree copy without overwriting, so files left from an earlier run would make
        // File.Copy throw.
        if (Directory.Exists(_staging)) Directory.Delete(_staging, recursive: true);
        Directory.CreateDirectory(_staging);
        // Has to come before the loop: Publish builds the .ico into the Windows executable, and
        // Pack copies the PNG and the .icns into the bundles.
        var icons = WriteIcons(Path.Combine(_staging, "icons"));
        var archives = new List<string>();
        var clock = Stopwatch.StartNew();
        foreach (var t in targets)
        {
            Console.WriteLine($"release: {t.Rid}: publishing");
            var published = Path.Combine(_staging, t.Rid, "publish");
            // Publish has already recorded the reason in _problems, so the target is just skipped.
            if (!Publish(t, published, icons.Ico)) continue;
            var archive = Pack(t, published, icons);
            if (archive != null) archives.Add(archive);
        }
        // Leaves only this run's archives, to agree with SHA256SUMS. A run for win-x64 alone
        // therefore deletes an earlier linux-x64 archive, and an archive that failed CheckArchive
        // goes too, since Pack returned null for it. Whole paths are compared, which works because
        // both sides are built from _out.
        foreach (var stale in Directory.EnumerateFiles(_out).Where(f => IsArchive(f) && !archives.Contains(f)))
            File.Delete(stale);
        WriteSums(archives);
        Console.WriteLine();
        Console.WriteLine($"release: Transport Ops {Version} in {_out} ({clock.Elapsed.TotalSeconds:0} s)");
        foreach (var a in archives) Console.WriteLine($"  {Path.GetFileName(a),-42} {new FileInfo(a).Length / 1e6,7:0.0} MB");
        foreach (var p in _problems) Console.Error.WriteLine($"release: problem: {p}");
        if (_problems.Count > 0)
        {
            Console.Error.WriteLine($"release: the bundles as laid out are kept in {_staging}");
            return 1;
        }
        Directory.Delete(_staging, recursive: true);
        return 0;
    }

    /// <summary>
    /// Has to cover the ArchiveExtension of the targets, or archives of an earlier version would
    /// stay in the output folder. SHA256SUMS matches neither ending and is left alone.
    /// </summary>
    private static bool IsArchive(string f) => f.EndsWith(".tar.gz", StringComparison.Ordinal) || f.EndsWith(".zip", StringComparison.Ordinal);

    /// <summary>
    /// Version 1.2.0 and linux-x64 give TransportOps-1.2.0-linux-x64. Pack uses it for the
    /// archive's name and, except on macOS, for the folder inside, and CheckArchive builds the path
    /// it looks for from it.
    /// </summary>
    public string BundleName(Target t) => $"TransportOps-{Version}-{t.Rid}";

    // ------------------------------------------------------------------ icons

    public sealed record IconFilesWritten(string Png, string Ico, string Icns);

    /// <summary>
    /// Serves as a function from size to image: WriteIcons maps it over IcoSizes and also hands it
    /// to Icns.Encode.
    /// </summary>
    public static IconImage Icon(int size) => new(size, GameIcon.Rgba(size));

    private IconFilesWritten WriteIcons(string dir)
    {
        Directory.CreateDirectory(dir);
        var png = Path.Combine(dir, "transport-ops.png");
        var ico = Path.Combine(dir, "TransportOps.ico");
        var icns = Path.Combine(dir, "TransportOps.icns");
        // The size is tied to two other places: CheckBundle demands a 256x256 PNG in the Linux
        // bundle, and install.sh copies it into the icon theme's 256x256 folder.
        File.WriteAllBytes(png, Png.Encode(Icon(256)));
        File.WriteAllBytes(ico, Ico.Encode(IcoSizes.Select(Icon).ToList()));
        File.WriteAllBytes(icns, Icns.Encode(Icon));
        // Read back what was written: a file the tool cannot parse would not do for a launcher either.
        var sizes = Ico.Parse(File.ReadAllBytes(ico)).Select(e => e.Width);
        // The order counts as well as the sizes. A mismatch does not stop the run: the targets are
        // still built, but Run ends with 1.
        if (!sizes.SequenceEqual(IcoSizes)) _problems.Add($"the icon file holds sizes {string.Join(",", sizes)}");
        if (Icns.Parse(File.ReadAllBytes(icns)).Count != Icns.Elements.Count) _problems.Add("the macOS icon file lost elements");
        return new IconFilesWritten(png, ico, icns);
    }

    // ------------------------------------------------------------------ publish

    private bool Publish(Target t, string dir, string ico)
    {
        // CopyTree takes whatever lies in this folder, so files from an earlier publish would end
        // up in the bundle.
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        // Single-file publishing leaves native libraries outside the executable unless told to
        // include them, and CheckBundle relies on that when it looks for raylib's file beside it.
        // Embedded debug information keeps the project's symbols inside its assembly instead of in
        // a separate .pdb.
        var args = new List<string>
        {
            "publish", Path.Combine(_root, "src", "TransportOps", "TransportOps.csproj"), "-c", "Release", "-r", t.Rid,
            "--self-contained", "-p:PublishSingleFile=true", "-p:DebugType=embedded", "-o", dir, "-nologo", "-v:q",
            // Compiled ahead of time for the machine (the runtime's own assemblies come so): the game starts without
            // compiling its start-up code first.
            "-p:PublishReadyToRun=true",
        };
        // The Windows executable carries the icon; the SDK writes it into the single-file host's resources.
        if (t.Os == Os.Windows) args.Add($"-p:ApplicationIcon={ico}");
        // The output is not redirected, so dotnet's messages appear on this console and
        // WaitForExit cannot hang on a full pipe.
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, WorkingDirectory = _root };
        // ArgumentList quotes its items itself, so a path with spaces reaches dotnet as one
        // argument.
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            _problems.Add($"{t.Rid}: dotnet publish exited with {p.ExitCode}");
            return false;
        }
        return true;
    }

    // ------------------------------------------------------------------ bundles

    private string? Pack(Target t, string published, IconFilesWritten icons)
    {
        // The contents of bundleRoot become the top level of the archive, so unpacking gives one
        // folder named by top, and on macOS a README.txt next to it.
        var bundleRoot = Path.Combine(_staging, t.Rid, "bundle");
        var top = t.Os == Os.MacOS ? $"{AppName}.app" : BundleName(t);
        var dir = Path.Combine(bundleRoot, top);
        // macOS expects the executable under Contents/MacOS. CheckBundle and CheckArchive work out
        // this location for themselves, so a change of layout has to be made in all three.
        var exeDir = t.Os == Os.MacOS ? Path.Combine(dir, "Contents", "MacOS") : dir;
        CopyTree(published, exeDir);
        if (t.Os == Os.Linux)
        {
            File.Copy(icons.Png, Path.Combine(dir, "transport-ops.png"));
            // install.sh replaces the line of this file that begins with Exec= and adds a Path=
            // line after it, so DesktopEntry has to keep such a line.
            File.WriteAllText(Path.Combine(dir, "transport-ops.desktop"), DesktopEntry());
            // The script puts the unpacked folder's path into a sed replacement that uses | as its
            // delimiter, so it first sets a backslash before \, & and |. A folder /opt/a&b becomes
            // /opt/a\&b, which sed writes out as /opt/a&b; unescaped, & would insert the matched
            // Exec line.
            File.WriteAllText(Path.Combine(dir, "install.sh"), InstallScript);
            File.WriteAllText(Path.Combine(dir, "README.txt"), LinuxReadme(t));
        }
        else if (t.Os == Os.Windows)
            File.WriteAllText(Path.Combine(dir, "README.txt"), WindowsReadme().ReplaceLineEndings("\r\n"));
        else
        {
            var resources = Path.Combine(dir, "Contents", "Resources");
            Directory.CreateDirectory(resources);
            File.Copy(icons.Icns, Path.Combine(resources, "TransportOps.icns"));
            File.WriteAllText(Path.Combine(dir, "Contents", "Info.plist"), InfoPlist(Version));
            File.WriteAllText(Path.Combine(dir, "Contents", "PkgInfo"), "APPL????");
            // Goes beside the .app, not into it, so that a player sees it on unpacking.
            File.WriteAllText(Path.Combine(bundleRoot, "README.txt"), MacReadme(t));
        }

        // Checked before packing, so that a bundle with problems gives no archive. The target's
        // name goes in front of the messages because _problems mixes those of the whole run.
        var problems = CheckBundle(t, dir, Version);
        _problems.AddRange(problems.Select(p => $"{t.Rid}: {p}"));
        if (problems.Count > 0) return null;

        Directory.CreateDirectory(_out);
        // Both writers replace an archive of the same name, so building the same version again is
        // fine.
        var archive = Path.Combine(_out, BundleName(t) + t.ArchiveExtension);
        if (t.Os == Os.Linux) WriteTarGz(bundleRoot, archive, t);
        else WriteZip(bundleRoot, archive, t);
        // Problems found here make Pack return null although the file exists; Run then leaves it
        // out of the checksums and deletes it as stale.
        var archived = CheckArchive(t, archive);
        _problems.AddRange(archived.Select(p => $"{t.Rid}: {p}"));
        Console.WriteLine($"release: {t.Rid}: {Path.GetFileName(archive)} checked: {Describe(t, Path.Combine(exeDir, t.Executable))}");
        return archived.Count == 0 ? archive : null;
    }

    /// <summary>
    /// Copies the published files with their subfolders, such as Media, into a folder that must not
    /// hold them yet.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            // Symbol files stay behind in the publish folder, as a player has no use for them.
            if (f.EndsWith(".pdb", StringComparison.Ordinal) || f.EndsWith(".dbg", StringComparison.Ordinal)) continue;
            var dest = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(f, dest);
        }
    }

    /// <summary>Whether the file inside a bundle is one a player runs (the game, the install script).</summary>
    private static bool IsExecutable(Target t, string relative) =>
        t.Os != Os.Windows && (Path.GetFileName(relative) == t.Executable || relative.EndsWith(".sh", StringComparison.Ordinal) ||
                               relative.EndsWith(".so", StringComparison.Ordinal) || relative.EndsWith(".dylib", StringComparison.Ordinal));

    /// <summary>
    /// The two modes an archive entry can get. IsExecutable picks between them by target and file
    /// name, not by the file's mode on disk, so a build on Windows, which has no such modes, still
    /// marks the Linux and macOS executables.
    /// </summary>
    private const UnixFileMode Exec = (UnixFileMode)0b111_101_101; // rwxr-xr-x
    private const UnixFileMode Plain = (UnixFileMode)0b110_100_100; // rw-r--r--

    /// <summary>
    /// Turns separators into /, which archive entries use and CheckArchive looks for, and sorts by
    /// ordinal value, so the order of entries depends neither on the file system nor on the
    /// language settings.
    /// </summary>
    private static IEnumerable<(string Relative, string Full)> Files(string root) =>
        Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => (Path.GetRelativePath(root, f).Replace('\\', '/'), f))
            .OrderBy(f => f.Item1, StringComparer.Ordinal);

    /// <summary>
    /// A parent's path is the beginning of its children's, so ordinal order lists it first:
    /// Contents comes before Contents/MacOS. WriteTarGz thus writes a folder's entry ahead of what
    /// lies in it.
    /// </summary>
    private static IEnumerable<string> Folders(string root) =>
        Directory.EnumerateDirectories(root, "*", SearchOption.AllDirectories)
            .Select(d => Path.GetRelativePath(root, d).Replace('\\', '/'))
            .OrderBy(d => d, StringComparer.Ordinal);

    private static void WriteTarGz(string root, string archive, Target t)
    {
        // Disposal runs in reverse: the tar writer adds its end marker, the gzip stream flushes,
        // then the file closes. Pack may open the archive for checking only after this method has
        // returned.
        using var file = File.Create(archive);
        using var gz = new GZipStream(file, CompressionLevel.SmallestSize);
        using var tar = new TarWriter(gz, TarEntryFormat.Pax);
        foreach (var d in Folders(root))
            tar.WriteEntry(new PaxTarEntry(TarEntryType.Directory, d + "/") { Mode = Exec, ModificationTime = DateTimeOffset.UtcNow });
        foreach (var (rel, full) in Files(root))
        {
            // WriteEntry copies the stream before it returns, so the file can be closed at the end
            // of each pass.
            using var data = File.OpenRead(full);
            tar.WriteEntry(new PaxTarEntry(TarEntryType.RegularFile, rel)
            {
                Mode = IsExecutable(t, rel) ? Exec : Plain, DataStream = data, ModificationTime = File.GetLastWriteTimeUtc(full),
            });
        }
    }

    private static void WriteZip(string root, string archive, Target t)
    {
        // ZipArchiveMode.Create refuses a file that already exists, unlike File.Create in
        // WriteTarGz, which empties it.
        if (File.Exists(archive)) File.Delete(archive);
        using var zip = ZipFile.Open(archive, ZipArchiveMode.Create);
        // Only files get entries; unpackers make the folders from the paths.
        foreach (var (rel, full) in Files(root))
        {
            var e = zip.CreateEntryFromFile(full, rel, CompressionLevel.SmallestSize);
            // Unix permissions in the high half (regular file, 0755 or 0644): macOS's unpacker keeps them,
            // so the app's executable stays executable.
            e.ExternalAttributes = (int)((0x8000u | (uint)(IsExecutable(t, rel) ? Exec : Plain)) << 16);
        }
    }

    private void WriteSums(List<string> archives)
    {
        // Lines have the form that sha256sum -c reads: hash, two spaces, file name. The \n is
        // written out so that a build on Windows gives the same file, and the bare name lets the
        // check run in the folder holding the archives. Without archives the file is empty.
        var sb = new StringBuilder();
        foreach (var a in archives.OrderBy(a => a, StringComparer.Ordinal))
        {
            using var s = File.OpenRead(a);
            sb.Append(Convert.ToHexStringLower(SHA256.HashData(s))).Append("  ").Append(Path.GetFileName(a)).Append('\n');
        }
        File.WriteAllText(Path.Combine(_out, "SHA256SUMS"), sb.ToString());
    }

    // ------------------------------------------------------------------ checks

    /// <summary>What is wrong with a laid-out bundle (empty when nothing): the executable is for the target's
    /// machine, and the pieces each platform looks for are there.</summary>
    public static List<string> CheckBundle(Target t, string dir, string version)
    {
        var problems = new List<string>();
        var exeDir = t.Os == Os.MacOS ? Path.Combine(dir, "Contents", "MacOS") : dir;
        var exe = Path.Combine(exeDir, t.Executable);
        // The checks below read the executable, so without it this is the one problem reported.
        if (!File.Exists(exe)) return new List<string> { $"no executable {t.Executable}" };
        // Targets that ship no raylib are let through here; LinuxReadme tells their players to
        // install it.
        if (t.RaylibShipped && !File.Exists(Path.Combine(exeDir, t.RaylibFile))) problems.Add($"no {t.RaylibFile} beside the executable");
        foreach (var video in new[] { "Norva.mp4", "Trailer.mp4" })
            if (!File.Exists(Path.Combine(exeDir, "Media", video))) problems.Add($"no Media/{video} beside the executable");
        var bytes = File.ReadAllBytes(exe);
        try
        {
            // A file the parsers cannot read raises InvalidDataException, which the catch below
            // adds to the problems already found. CheckWindowsExe and CheckAppBundle run only as
            // AddRange walks through them, still inside this try, so their exceptions are caught
            // too.
            switch (t.Os)
            {
                case Os.Linux:
                    ushort machine = BinaryChecks.ReadElfMachine(bytes);
                    // The wanted machine follows from the end of the name: linux-arm64 asks for
                    // ElfArm64, and a name without that ending asks for ElfX64. A target for a
                    // third architecture would need a case of its own.
                    ushort want = t.Rid.EndsWith("arm64", StringComparison.Ordinal) ? BinaryChecks.ElfArm64 : BinaryChecks.ElfX64;
                    if (machine != want) problems.Add($"the executable is for ELF machine {machine}, not {want}");
                    foreach (var f in new[] { "transport-ops.desktop", "transport-ops.png", "install.sh", "README.txt" })
                        if (!File.Exists(Path.Combine(dir, f))) problems.Add($"no {f}");
                    // A missing PNG was reported by the loop above, so only an existing one is
                    // measured.
                    if (File.Exists(Path.Combine(dir, "transport-ops.png")) && Png.ReadSize(File.ReadAllBytes(Path.Combine(dir, "transport-ops.png"))) != (256, 256))
                        problems.Add("transport-ops.png is not a 256x256 PNG");
                    break;
                case Os.Windows:
                    problems.AddRange(CheckWindowsExe(bytes, version));
                    break;
                case Os.MacOS:
                    var (cpu, signed) = BinaryChecks.ReadMachO(bytes);
                    uint wantCpu = t.Rid.EndsWith("arm64", StringComparison.Ordinal) ? BinaryChecks.MachOArm64 : BinaryChecks.MachOX64;
                    if (cpu != wantCpu) problems.Add($"the executable is for Mach-O CPU 0x{cpu:X}, not 0x{wantCpu:X}");
                    // The signature is demanded for arm64 alone; an unsigned osx-x64 executable
                    // passes.
                    if (wantCpu == BinaryChecks.MachOArm64 && !signed) problems.Add("the executable carries no code signature (Apple silicon will not run it)");
                    var dylib = Path.Combine(exeDir, t.RaylibFile);
                    // If the library should be there and is not, that was reported near the top.
                    // When present, it must match the executable's CPU, as a process cannot load a
                    // library built for another.
                    if (File.Exists(dylib))
                    {
                        var (libCpu, libSigned) = BinaryChecks.ReadMachO(File.ReadAllBytes(dylib));
                        if (libCpu != wantCpu) problems.Add($"{t.RaylibFile} is for Mach-O CPU 0x{libCpu:X}, not 0x{wantCpu:X}");
                        if (wantCpu == BinaryChecks.MachOArm64 && !libSigned) problems.Add($"{t.RaylibFile} carries no code signature (Apple silicon will not load it)");
                    }
                    problems.AddRange(CheckAppBundle(dir, version));
                    break;
            }
        }
        catch (InvalidDataException e) { problems.Add(e.Message); }
        return problems;
    }

    /// <summary>What the checks found in the executable, for the tool's output.</summary>
    private static string Describe(Target t, string exe)
    {
        // Called only for a bundle that passed CheckBundle, which is why phrases such as "PE x64,
        // windowed" can be fixed text and the parsers are not expected to throw.
        var bytes = File.ReadAllBytes(exe);
        switch (t.Os)
        {
            case Os.Windows:
                var pe = BinaryChecks.ReadPe(bytes);
                return $"PE x64, windowed, icon {string.Join("/", pe.IconSizes)} px, ProductVersion {BinaryChecks.VersionString(pe.VersionText, "ProductVersion")}";
            case Os.MacOS:
                var (cpu, signed) = BinaryChecks.ReadMachO(bytes);
                return $"Mach-O {(cpu == BinaryChecks.MachOArm64 ? "arm64" : "x86_64")}, {(signed ? "ad-hoc signed" : "unsigned")}, Info.plist and icns in place";
            default:
                return $"ELF {(BinaryChecks.ReadElfMachine(bytes) == BinaryChecks.ElfArm64 ? "aarch64" : "x86-64")}, desktop entry, icon, install script{(t.RaylibShipped ? "" : ", no raylib of its own")}";
        }
    }

    public static IEnumerable<string> CheckWindowsExe(byte[] exe, string version)
    {
        // The method is an iterator: nothing is read until the caller enumerates it, and it goes
        // on after a mismatch, so one run shows them all.
        var pe = BinaryChecks.ReadPe(exe);
        if (pe.Machine != BinaryChecks.PeAmd64) yield return $"the executable is for PE machine 0x{pe.Machine:X}, not x64";
        if (pe.Subsystem != BinaryChecks.SubsystemGui) yield return $"the executable's subsystem is {pe.Subsystem}, not the windowed one (2): a console would open beside the game";
        foreach (var (type, what) in new[] { (BinaryChecks.RtIcon, "icon"), (BinaryChecks.RtGroupIcon, "icon group"), (BinaryChecks.RtVersion, "version") })
            if (!pe.ResourceTypes.Contains(type)) yield return $"the executable has no {what} resource";
        // Sorted first, because the order of the icons in the executable does not matter, only
        // that the sizes are those of IcoSizes.
        if (!pe.IconSizes.Order().SequenceEqual(IcoSizes)) yield return $"the executable's icon has sizes {string.Join(",", pe.IconSizes)}, not {string.Join(",", IcoSizes)}";
        var product = BinaryChecks.VersionString(pe.VersionText, "ProductVersion");
        // The text has to match exactly: with version 1.2.0, a ProductVersion of 1.2.0+abc is
        // reported.
        if (product != version) yield return $"the executable's ProductVersion is '{product}', not '{version}'";
        var name = BinaryChecks.VersionString(pe.VersionText, "ProductName");
        if (name != AppName) yield return $"the executable's ProductName is '{name}', not '{AppName}'";
    }

    public static IEnumerable<string> CheckAppBundle(string app, string version)
    {
        var plistPath = Path.Combine(app, "Contents", "Info.plist");
        // Without the plist there is nothing to compare, so the check ends here and the icon is
        // not looked at.
        if (!File.Exists(plistPath)) { yield return "no Contents/Info.plist"; yield break; }
        var plist = BinaryChecks.ReadPlist(File.ReadAllText(plistPath));
        // These repeat what InfoPlist writes, so a change to one of these values there has to be
        // made here as well. Keys missing from this table, such as CFBundleDisplayName, are not
        // compared. The boolean key is expected as the text "true".
        var want = new Dictionary<string, string?>
        {
            ["CFBundleExecutable"] = "TransportOps", ["CFBundleIdentifier"] = BundleId, ["CFBundleName"] = AppName,
            ["CFBundlePackageType"] = "APPL", ["CFBundleShortVersionString"] = version, ["CFBundleVersion"] = version,
            ["CFBundleIconFile"] = "TransportOps.icns", ["CFBundleInfoDictionaryVersion"] = "6.0",
            ["LSMinimumSystemVersion"] = MinimumMacOS, ["NSHighResolutionCapable"] = "true",
        };
        foreach (var (key, value) in want)
            if (!plist.TryGetValue(key, out var got)) yield return $"Info.plist has no {key}";
            else if (got != value) yield return $"Info.plist's {key} is '{got}', not '{value}'";
        // Uses the name found in the plist, not the target's, so it tests that the plist and the
        // folder agree, which is what macOS needs to start the application.
        if (plist.TryGetValue("CFBundleExecutable", out var exe) && !File.Exists(Path.Combine(app, "Contents", "MacOS", exe)))
            yield return $"Info.plist names the executable {exe}, which Contents/MacOS lacks";
        var icns = Path.Combine(app, "Contents", "Resources", plist.GetValueOrDefault("CFBundleIconFile", ""));
        if (!File.Exists(icns)) yield return $"no icon {Path.GetRelativePath(app, icns)}";
        else
        {
            // C# allows no yield return inside a try that has a catch, so the message is kept here
            // and yielded afterwards.
            string? bad = null;
            try { Icns.Parse(File.ReadAllBytes(icns)); }
            catch (InvalidDataException e) { bad = e.Message; }
            if (bad != null) yield return bad;
        }
    }

    /// <summary>Reads the archive back: the executable is there and, on Linux and macOS, executable.</summary>
    private List<string> CheckArchive(Target t, string archive)
    {
        var modes = new Dictionary<string, UnixFileMode>(StringComparer.Ordinal);
        if (t.Os == Os.Linux)
        {
            // Reads the tar through the same gzip layer it was written with. Folder entries land
            // in the table too, but their names end in / and so cannot be taken for the
            // executable.
            using var gz = new GZipStream(File.OpenRead(archive), CompressionMode.Decompress);
            using var tar = new TarReader(gz);
            while (tar.GetNextEntry() is { } e) modes[e.Name] = e.Mode;
        }
        else
        {
            using var zip = ZipFile.OpenRead(archive);
            // Undoes the shift made in WriteZip. An executable was stored as 0x81ED0000, a
            // negative int, so shifting right fills the top with ones; the mask 0x1FF drops those
            // and the file type and leaves 0x1ED, which is rwxr-xr-x.
            foreach (var e in zip.Entries) modes[e.FullName] = (UnixFileMode)((e.ExternalAttributes >> 16) & 0x1FF);
        }
        // The path an unpacked archive must offer: with version 1.2.0,
        // TransportOps-1.2.0-linux-x64/ and the executable's name on Linux. Upper and lower case
        // count, as the table compares by ordinal value.
        var exe = t.Os switch
        {
            Os.MacOS => $"{AppName}.app/Contents/MacOS/{t.Executable}",
            _ => $"{BundleName(t)}/{t.Executable}",
        };
        var problems = new List<string>();
        // A missing entry and a missing permission exclude each other, so at most one problem
        // comes back. Windows is spared the second test because its entries are packed without the
        // execute bit.
        if (!modes.TryGetValue(exe, out var mode)) problems.Add($"{Path.GetFileName(archive)} lacks {exe}");
        else if (t.Os != Os.Windows && (mode & UnixFileMode.UserExecute) == 0) problems.Add($"{exe} is not executable in {Path.GetFileName(archive)}");
        return problems;
    }

    // ------------------------------------------------------------------ texts

    public static string DesktopEntry() =>
        """
        [Desktop Entry]
        Type=Application
        Name=Transport Ops
        GenericName=Transport mission game
        Comment=Drive, sail and fly military transport missions
        Exec=TransportOps
        Icon=transport-ops
        Terminal=false
        Categories=Game;Simulation;

        """;

    /// <summary>Puts the launcher entry and icon where desktop menus look, for this user; the game stays where
    /// it was unpacked. <c>--uninstall</c> takes them away again.</summary>
    public const string InstallScript =
        """
        #!/bin/sh
        # Adds Transport Ops to this user's application menu: the launcher entry and the icon.
        # The game stays in this folder. ./install.sh --uninstall removes the entry and the icon again.
        set -eu
        here="$(cd "$(dirname "$0")" && pwd)"
        data="${XDG_DATA_HOME:-$HOME/.local/share}"
        apps="$data/applications"
        icons="$data/icons/hicolor/256x256/apps"
        if [ "${1:-}" = "--uninstall" ]; then
          rm -f "$apps/transport-ops.desktop" "$icons/transport-ops.png"
          echo "Removed Transport Ops from the application menu."
          exit 0
        fi
        mkdir -p "$apps" "$icons"
        cp "$here/transport-ops.png" "$icons/transport-ops.png"
        # The menu starts the game from where it is now, by its full path.
        escaped="$(printf '%s' "$here" | sed 's/[\\&|]/\\&/g')"
        sed -e "s|^Exec=.*|Exec=\"$escaped/TransportOps\"|" -e "/^Exec=/a Path=$escaped" \
          "$here/transport-ops.desktop" > "$apps/transport-ops.desktop"
        if command -v update-desktop-database >/dev/null 2>&1; then update-desktop-database -q "$apps" || true; fi
        if command -v gtk-update-icon-cache >/dev/null 2>&1; then gtk-update-icon-cache -q "$data/icons/hicolor" 2>/dev/null || true; fi
        echo "Transport Ops is in the application menu ($apps/transport-ops.desktop)."

        """;

    /// <summary>
    /// The last placeholder adds the paragraph about installing raylib only for a target that does
    /// not ship it; for the others it leaves an empty line.
    /// </summary>
    private string LinuxReadme(Target t) =>
        $"""
        {AppName} {Version} for {t.Label}

        Start the game:        ./TransportOps
        Put it in the menu:    ./install.sh            (optional; ./install.sh --uninstall takes it out)
        Options:               ./TransportOps --help

        It needs an X11 or Wayland desktop with OpenGL (Mesa is fine); nothing else is to be installed.
        Where ffmpeg is installed, the intro plays as a video; without it the game draws the intro itself.
        Saves and the log live in ~/.local/share/transport-ops/ (or $XDG_DATA_HOME/transport-ops/).
        {(t.RaylibShipped ? "" : "\nThis build has no window library of its own: install raylib 5.5 (libraylib.so) or copy it\nbeside TransportOps to play in a window. --headless runs without it.\n")}
        """;

    /// <summary>
    /// Pack converts the line endings to CRLF before writing this, so the text here can keep the
    /// source file's own.
    /// </summary>
    private string WindowsReadme() =>
        $"""
        {AppName} {Version} for Windows (x64)

        Start the game: double-click TransportOps.exe. Keep raylib.dll and the Media folder beside it.
        Nothing else is to be installed. Where ffmpeg is on the PATH, the intro plays as a video; without it
        the game draws the intro itself.
        Saves and the log live in %APPDATA%\TransportOps\. TransportOps.exe --help lists the options.

        """;

    /// <summary>
    /// Names the .app folder and the path inside it from AppName, as Pack does, so the instructions
    /// follow a change of that name.
    /// </summary>
    private string MacReadme(Target t) =>
        $"""
        {AppName} {Version} for {t.Label}

        Drag "{AppName}.app" into Applications and open it. It is not signed by a registered developer, so the
        first time, Control-click it, choose Open and confirm (on recent macOS: try to open it once, then choose
        Open Anyway under System Settings, Privacy & Security).
        The intro plays as a video where ffmpeg is on the PATH the game starts with (from a terminal:
        "{AppName}.app/Contents/MacOS/TransportOps"); otherwise, as from the Finder, the game draws it itself.
        Saves and the log live in ~/Library/Application Support/TransportOps/.

        """;

    /// <summary>
    /// CheckAppBundle reads this back from the bundle and compares most of the values, so edit the
    /// two together. The version serves both as the short version and as the build version, and the
    /// icon's file name has to match the one Pack copies into Resources.
    /// </summary>
    public static string InfoPlist(string version) =>
        $"""
        <?xml version="1.0" encoding="UTF-8"?>
        <!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
        <plist version="1.0">
        <dict>
          <key>CFBundleDevelopmentRegion</key><string>en</string>
          <key>CFBundleDisplayName</key><string>{AppName}</string>
          <key>CFBundleExecutable</key><string>TransportOps</string>
          <key>CFBundleIconFile</key><string>TransportOps.icns</string>
          <key>CFBundleIdentifier</key><string>{BundleId}</string>
          <key>CFBundleInfoDictionaryVersion</key><string>6.0</string>
          <key>CFBundleName</key><string>{AppName}</string>
          <key>CFBundlePackageType</key><string>APPL</string>
          <key>CFBundleShortVersionString</key><string>{version}</string>
          <key>CFBundleVersion</key><string>{version}</string>
          <key>LSApplicationCategoryType</key><string>public.app-category.simulation-games</string>
          <key>LSMinimumSystemVersion</key><string>{MinimumMacOS}</string>
          <key>NSHighResolutionCapable</key><true/>
        </dict>
        </plist>

        """;
}
