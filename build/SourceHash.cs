// An MSBuild task: the build id of the game, a SHA-256 over the files that decide a replay (the
// simulation's source, its generator, the project files and the shared build settings), each file's
// path relative to the repository and its text with line endings made "\n", in ordinal path order.
// It depends on nothing else: not the machine, the folder, the target platform or how the game is
// compiled (ReadyToRun, NativeAOT), so every build of one commit carries the same id.
using System;
using System.IO;
using System.Linq;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Build.Framework;
using Microsoft.Build.Utilities;

public sealed class SourceHash : Task
{
    [Required]
    public ITaskItem[] Files { get; set; } = Array.Empty<ITaskItem>();

    [Required]
    public string Root { get; set; } = "";

    [Output]
    public string Hash { get; set; } = "";

    public override bool Execute()
    {
        // Compiled against netstandard2.0 by MSBuild: no Path.GetRelativePath or Convert.ToHexString.
        var root = Path.GetFullPath(Root).TrimEnd('/', '\\') + Path.DirectorySeparatorChar;
        var files = Files
            .Select(f => Path.GetFullPath(f.ItemSpec))
            .Distinct(StringComparer.Ordinal)
            .Select(full => new
            {
                Full = full,
                Relative = (full.StartsWith(root, StringComparison.Ordinal) ? full.Substring(root.Length) : full).Replace('\\', '/'),
            })
            .OrderBy(f => f.Relative, StringComparer.Ordinal)
            .ToList();
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var file in files)
        {
            var text = File.ReadAllBytes(file.Full).Where(b => b != (byte)'\r').ToArray();
            sha.AppendData(Encoding.UTF8.GetBytes(file.Relative + "\n" + text.Length + "\n"));
            sha.AppendData(text);
        }
        Hash = BitConverter.ToString(sha.GetHashAndReset(), 0, 16).Replace("-", "").ToLowerInvariant();
        Log.LogMessage(MessageImportance.Low, $"build id {Hash} over {files.Count} files");
        return true;
    }
}
