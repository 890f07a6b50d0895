using System.Diagnostics;

namespace MergeRing.Testing;

/// <summary>
/// A small filesystem of its own (a tmpfs mounted for one test, which needs Linux and root) that a
/// test can fill to the last byte and free again, to see what a full disk does. Where no such mount
/// can be made, <see cref="TryMount"/> gives the reason to skip with, unless the environment
/// variable MERGERING_REQUIRE_SMALL_DISK is set (continuous integration), where it fails instead.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    public const string RequiredVariable = "MERGERING_REQUIRE_SMALL_DISK";

    private readonly string filler;

    private SmallDisk(string path)
    {
        Path = path;
        filler = System.IO.Path.Combine(path, ".filler");
    }

    /// <summary>The mounted folder.</summary>
    public string Path { get; }

    /// <summary>A tmpfs of <paramref name="bytes"/>, or null with <paramref name="reason"/> saying why there is none.</summary>
    public static SmallDisk? TryMount(long bytes, out string reason)
    {
        reason = "";
        string? why = null;
        if (!OperatingSystem.IsLinux()) why = "a small filesystem is mounted as a tmpfs, which needs Linux";
        else if (!IsRoot()) why = "mounting a small tmpfs needs root";
        string path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "mergering-small-disk-" + Guid.NewGuid().ToString("N"));
        if (why is null)
        {
            Directory.CreateDirectory(path);
            var (code, output) = Run("mount", "-t", "tmpfs", "-o", $"size={bytes},mode=0755", "tmpfs", path);
            if (code == 0) return new SmallDisk(path);
            Directory.Delete(path);
            why = $"mount -t tmpfs failed ({code}): {output.Trim()}";
        }
        if (Environment.GetEnvironmentVariable(RequiredVariable) is { Length: > 0 })
            throw new InvalidOperationException($"{RequiredVariable} is set but no small filesystem could be mounted: {why}");
        reason = why + "; the full-disk test is skipped";
        return null;
    }

    private static bool IsRoot()
    {
        try { return Run("id", "-u").Output.Trim() == "0"; }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    /// <summary>Fills the disk until a write fails for want of space.</summary>
    public void Fill()
    {
        using var file = new FileStream(filler, FileMode.Append, FileAccess.Write, FileShare.None, 1);
        var block = new byte[4096];
        try
        {
            while (true) file.Write(block);
        }
        catch (IOException)
        {
        }
        // Single bytes too: nothing may be left that a small file would fit in.
        try
        {
            while (true) file.Write(block.AsSpan(0, 1));
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Gives back the space <see cref="Fill"/> took.</summary>
    public void Free() => File.Delete(filler);

    public void Dispose()
    {
        Run("umount", "-l", Path);
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }

    private static (int Code, string Output) Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args) psi.ArgumentList.Add(a);
        using var process = Process.Start(psi)!;
        string output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output);
    }
}
