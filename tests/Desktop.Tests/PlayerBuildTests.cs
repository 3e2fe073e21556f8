using System.Diagnostics;
using System.Reflection.PortableExecutable;

namespace Desktop.Tests;

/// <summary>The player's build that <c>dotnet publish</c> makes: one program, the runtime and the built-in back-end inside it.</summary>
public sealed class PlayerBuildTests : WindowTest
{
    public PlayerBuildTests(XDisplay x) : base(x) { }

    static readonly TimeSpan publishTimeout = TimeSpan.FromMinutes(5);

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)] // the tuning switched off: each assembly compiled ahead on its own, as the SDK does
    public void The_players_build_holds_the_game_as_its_one_program_and_it_runs_with_the_built_in_back_end(bool oneVersionBubble)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the build for this machine is checked on Linux");
        Skip.If(display == null, "no X display");
        string build = Path.Combine(dir, "build");
        string published = Publish(build, oneVersionBubble);

        // The back-end is a library of the game here: its own launcher and the files that start it stay out.
        Assert.Equal(["Quorvel.runtimeconfig.json"], Names(build, "*.runtimeconfig.json"));
        Assert.Equal(["Quorvel.deps.json"], Names(build, "*.deps.json"));
        Assert.False(File.Exists(Path.Combine(build, "Backend")), "the back-end's launcher is in the player's build");
        Assert.True(File.Exists(Path.Combine(build, "libcoreclr.so")), "the runtime is not inside the build");
        // The desktop entry and the icon in the sizes a Linux desktop takes, ready to install.
        string icons = Path.Combine(RepositoryRoot(), "src", "Desktop", "Icons");
        Assert.Equal(File.ReadAllText(Path.Combine(icons, "quorvel.desktop")), File.ReadAllText(Path.Combine(build, "quorvel.desktop")));
        foreach (var size in Quorvel.Art.IconFiles.LinuxSizes)
            Assert.Equal(File.ReadAllBytes(Path.Combine(icons, Quorvel.Art.IconFiles.LinuxPngName(size))),
                File.ReadAllBytes(Path.Combine(build, "icons", "hicolor", $"{size}x{size}", "apps", "quorvel.png")));
        // The code compiled ahead takes the framework and the other assemblies into its version
        // bubble: the runtime then checks their identities, which an image compiled alone lists none of.
        foreach (var assembly in new[] { "Quorvel.dll", "Engine.dll", "Game.dll" })
        {
            int identities = BubbleIdentities(Path.Combine(build, assembly));
            if (oneVersionBubble) Assert.True(identities > 1, $"{assembly} was compiled ahead without the rest of the build in its version bubble");
            else Assert.True(identities <= 1, $"{assembly} was compiled ahead with {identities} assemblies in its version bubble");
        }
        Assert.Equal(!oneVersionBubble, published.Contains("Desktop: compiled ahead assembly by assembly (CompileAheadInOneVersionBubble is off)"));
        Assert.DoesNotContain("no _CreateR2RImages target to hook", published);

        // Started in a folder of its own, which the built-in back-end must leave unwatched.
        string workingDirectory = Directory.CreateDirectory(Path.Combine(dir, "cwd")).FullName;
        var game = new ProcessStartInfo(Path.Combine(build, "Quorvel"))
        { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = workingDirectory };
        foreach (var arg in new[] { "--data-dir", dataDirectory }) game.ArgumentList.Add(arg);
        game.Environment["ALSOFT_DRIVERS"] = "null";
        game.Environment["DISPLAY"] = display;
        using var running = new RunningQuorvel(game);
        WaitUntil(() => running.WaitForExit(TimeSpan.Zero) != null
                || File.Exists(Path.Combine(dataDirectory, "game.log")) && log.Contains("INFO EmbeddedBackend: Built-in back-end at http://127.0.0.1:"),
            "the built-in back-end");
        Assert.True(running.WaitForExit(TimeSpan.Zero) == null, $"the player's build ended early\n{running.stdout}{running.stderr}");

        // What the built-in back-end on SQLite never uses stays out of memory: the PostgreSQL
        // driver, the runtime's ICU globalization, and a watch on the working directory.
        var mapped = File.ReadAllText($"/proc/{running.id}/maps");
        Assert.DoesNotContain("Npgsql.dll", mapped);
        Assert.DoesNotContain("libicui18n", mapped);
        Assert.DoesNotContain(DescriptorInfo(running.id), l => l.StartsWith("inotify wd:"));

        running.Signal(SIGTERM);
        var finished = running.WaitForExit(TimeSpan.FromSeconds(30));
        Assert.True(finished?.exitCode == 0, $"the player's build exited with {finished?.exitCode}\n{running.stdout}{running.stderr}");
    }

    const int SIGTERM = 15;

    /// <summary>The lines of /proc/PID/fdinfo for every descriptor the process holds; one closed between the listing and the read is skipped.</summary>
    static List<string> DescriptorInfo(int pid)
    {
        var lines = new List<string>();
        foreach (var descriptor in Directory.GetFiles($"/proc/{pid}/fdinfo"))
        {
            try { lines.AddRange(File.ReadAllLines(descriptor)); }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { }
        }
        return lines;
    }

    [Fact]
    public void The_Windows_build_carries_the_games_icon_in_its_program()
    {
        string build = Path.Combine(dir, "windows");
        // Not compiled ahead: only the program's resources are looked at.
        Publish(build, oneVersionBubble: false, "-r", "win-x64", "-p:PublishReadyToRun=false");
        using var pe = new PEReader(File.OpenRead(Path.Combine(build, "Quorvel.exe")));
        Assert.Equal(Subsystem.WindowsGui, pe.PEHeaders.PEHeader!.Subsystem);
        var resources = pe.GetSectionData(pe.PEHeaders.PEHeader.ResourceTableDirectory.RelativeVirtualAddress).GetReader();
        resources.Offset = 12;
        int named = resources.ReadUInt16(), numbered = resources.ReadUInt16();
        var types = Enumerable.Range(0, named + numbered).Select(_ => { int type = resources.ReadInt32(); resources.ReadInt32(); return type; }).ToList();
        const int icon = 3, iconGroup = 14;
        Assert.Contains(icon, types);
        Assert.Contains(iconGroup, types);
        // The images themselves are the .ico's.
        var exe = File.ReadAllBytes(Path.Combine(build, "Quorvel.exe"));
        var ico = File.ReadAllBytes(Path.Combine(RepositoryRoot(), "src", "Desktop", "Icons", Quorvel.Art.IconFiles.IcoName));
        int biggest = BitConverter.ToInt32(ico, 6 + 16 * (Quorvel.Art.IconFiles.IcoSizes.Length - 1) + 12);
        int length = BitConverter.ToInt32(ico, 6 + 16 * (Quorvel.Art.IconFiles.IcoSizes.Length - 1) + 8);
        Assert.True(exe.AsSpan().IndexOf(ico.AsSpan(biggest, length)) > 0, "the 256 px image is not in the program");
    }

    /// <summary>How many assemblies' identities a ReadyToRun image lists for the runtime to check (its version bubble beside itself).</summary>
    static int BubbleIdentities(string path)
    {
        const uint readyToRunSignature = 0x00525452; // "RTR"
        const int manifestAssemblyMvids = 118;        // a section of 16-byte identities
        using var pe = new PEReader(File.OpenRead(path));
        var header = pe.PEHeaders.CorHeader?.ManagedNativeHeaderDirectory ?? default;
        Assert.True(header.Size > 0, $"{path} holds no code compiled ahead");
        var image = pe.GetEntireImage().GetReader();
        image.Offset = RvaToOffset(pe, header.RelativeVirtualAddress);
        Assert.Equal(readyToRunSignature, image.ReadUInt32());
        image.Offset += 8; // major and minor version, flags
        int sections = image.ReadInt32();
        for (int i = 0; i < sections; i++)
        {
            int type = image.ReadInt32();
            image.Offset += 4; // the section's address
            int size = image.ReadInt32();
            if (type == manifestAssemblyMvids) return size / 16;
        }
        return 0;
    }

    static int RvaToOffset(PEReader pe, int rva)
    {
        foreach (var section in pe.PEHeaders.SectionHeaders)
            if (rva >= section.VirtualAddress && rva < section.VirtualAddress + Math.Max(section.VirtualSize, section.SizeOfRawData))
                return rva - section.VirtualAddress + section.PointerToRawData;
        throw new InvalidDataException($"address {rva:x} lies in no section");
    }

    static string[] Names(string folder, string pattern) =>
        Directory.GetFiles(folder, pattern).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    /// <summary>Publishes the game into <paramref name="output"/> and returns what the publish printed.</summary>
    static string Publish(string output, bool oneVersionBubble, params string[] more)
    {
        var publish = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var arg in (string[])["publish", Path.Combine(RepositoryRoot(), "src", "Desktop"), "-c", "Release", "-o", output, "-nologo",
                     $"-p:CompileAheadInOneVersionBubble={oneVersionBubble.ToString().ToLowerInvariant()}", .. more])
            publish.ArgumentList.Add(arg);
        var (code, text) = RunToEnd(publish, publishTimeout);
        Assert.True(code == 0, $"dotnet publish exited with {code}\n{text}");
        return text;
    }

    static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Quorvel.slnx"))) return d.FullName;
        throw new InvalidOperationException($"No Quorvel.slnx above {AppContext.BaseDirectory}.");
    }

    static (int code, string output) RunToEnd(ProcessStartInfo start, TimeSpan limit)
    {
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{start.FileName} did not finish within {limit.TotalSeconds} s");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
