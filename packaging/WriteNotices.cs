// The build step that writes THIRD-PARTY-NOTICES.txt (packaging/Notices.targets loads it).
// Compiled by MSBuild when the game is built; not part of any project.
#nullable enable
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Microsoft.Build.Framework;
using Microsoft.Build.Utilities;

/// <summary>
/// Lists every package whose files the build ships, with its version, its licence expression and
/// copyright from its own NuGet metadata (.nuspec), then the parts of packaging/notices/parts.txt
/// whose files are shipped, then the text of every licence named, then the .NET runtime's own
/// notices when it ships. A package without a licence expression, a shipped native library or
/// taken file that parts.txt does not describe, or a licence with no text in
/// packaging/notices/licences is an error: nothing ships without its notice.
/// </summary>
public sealed class WriteNotices : Task
{
    /// <summary>Files from packages (NuGetPackageId and NuGetPackageVersion metadata); runtime pack files among them.</summary>
    [Required]
    public ITaskItem[] PackageFiles { get; set; } = Array.Empty<ITaskItem>();

    /// <summary>Shipped files that parts.txt must describe: the native libraries and the files taken out of packages.</summary>
    public ITaskItem[] DescribedFiles { get; set; } = Array.Empty<ITaskItem>();

    /// <summary>Package folders given directly (metadata NuGetPackageId, NuGetPackageVersion): downloaded packages and the native compiler's runtime.</summary>
    public ITaskItem[] PackageFolders { get; set; } = Array.Empty<ITaskItem>();

    /// <summary>Packages downloaded for their files (PackageDownload: the version in brackets), found under <see cref="PackageRoot"/>.</summary>
    public ITaskItem[] Downloads { get; set; } = Array.Empty<ITaskItem>();

    /// <summary>
    /// Used for packages that come without a folder of their own, as PackageRoot/id/version with
    /// both names in lower case.
    /// </summary>
    public string PackageRoot { get; set; } = "";

    /// <summary>
    /// Holds parts.txt and the folder licences, with one text file per licence identifier.
    /// </summary>
    [Required]
    public string NoticesFolder { get; set; } = "";

    [Required]
    public string Product { get; set; } = "";

    /// <summary>
    /// The notices file to write. Its folder is created when missing, and the file is rewritten
    /// only when its content changes.
    /// </summary>
    [Required]
    public string Output { get; set; } = "";

    private sealed class Package
    {
        public Package(string id, string version, string licence, string copyright, string folder)
        {
            Id = id;
            Version = version;
            Licence = licence;
            Copyright = copyright;
            Folder = folder;
        }

        public string Id { get; }

        public string Version { get; }

        public string Licence { get; }

        public string Copyright { get; }

        public string Folder { get; }
    }

    private sealed class Part
    {
        public Part(string[] files, string name, string licence, string copyright)
        {
            Files = files;
            Name = name;
            Licence = licence;
            Copyright = copyright;
        }

        public string[] Files { get; }

        public string Name { get; }

        public string Licence { get; }

        public string Copyright { get; }
    }

    /// <summary>
    /// Gathers the packages, then the rows for the described files, then the licence texts, and
    /// only then composes and writes the file. Each check that fails logs an error and returns
    /// false before the write, so an earlier output stays as it was.
    /// </summary>
    public override bool Execute()
    {
        // Keyed by package id without regard to case. The sort order is also the order of the list
        // in the output, which keeps it the same however the build orders its items.
        var packages = new SortedDictionary<string, Package>(StringComparer.OrdinalIgnoreCase);
        foreach (var file in PackageFiles)
        {
            var id = file.GetMetadata("NuGetPackageId");
            var version = file.GetMetadata("NuGetPackageVersion");
            // One file is enough to find its package, so the first file of an id decides the
            // version and folder, and later ones are skipped. Files without a package id are not
            // from a package.
            if (id.Length == 0 || packages.ContainsKey(id))
            {
                continue;
            }
            // The file usually sits some levels down, for instance in lib/net8.0, while the
            // .nuspec is at the package's root, so the search climbs from the file's folder.
            var folder = FolderWithNuspec(Path.GetDirectoryName(file.GetMetadata("FullPath")));
            if (folder is null)
            {
                Log.LogError($"third-party notices: no .nuspec above {file.ItemSpec} (package {id} {version})");
                return false;
            }
            if (Read(id, version, folder) is not { } package)
            {
                return false;
            }
            packages[id] = package;
        }
        // Brings both kinds of item into one shape. A download "Foo.Bar" with version "[1.2.3]"
        // loses its brackets, gets an empty folder here, and the last step turns that into
        // PackageRoot/foo.bar/1.2.3.
        var folders = PackageFolders.Select(f => (Id: f.GetMetadata("NuGetPackageId"), Version: f.GetMetadata("NuGetPackageVersion"), Folder: f.ItemSpec))
            .Concat(Downloads.Select(d => (Id: d.ItemSpec, Version: d.GetMetadata("Version").Trim('[', ']'), Folder: "")))
            .Select(f => f.Folder.Length > 0 ? f : (f.Id, f.Version, Path.Combine(PackageRoot, f.Id.ToLowerInvariant(), f.Version.ToLowerInvariant())));
        foreach (var (id, version, folder) in folders)
        {
            // A package already found through its shipped files, or earlier in this list, keeps
            // that entry.
            if (packages.ContainsKey(id))
            {
                continue;
            }
            if (!Directory.Exists(folder))
            {
                Log.LogError($"third-party notices: package {id} {version} not found in {folder}");
                return false;
            }
            if (Read(id, version, folder) is not { } package)
            {
                return false;
            }
            packages[id] = package;
        }

        var parts = ReadParts(Path.Combine(NoticesFolder, "parts.txt"));
        if (parts is null)
        {
            return false;
        }
        // A package whose metadata names no copyright takes it from a row "package ID".
        foreach (var p in packages.Values.Where(p => p.Copyright.Length == 0).ToList())
        {
            if (parts.FirstOrDefault(r => r.Files.Contains("package " + p.Id, StringComparer.OrdinalIgnoreCase)) is { } row)
            {
                // Replaces the entry under its own key. The loop runs over a ToList copy because
                // changing the dictionary while enumerating it would throw.
                packages[p.Id] = new Package(p.Id, p.Version, p.Licence, row.Copyright, p.Folder);
            }
        }
        var shipped = new List<Part>();
        // Only the file name counts, not its folder, so the same library shipped from two folders
        // is looked up once.
        foreach (var name in DescribedFiles.Select(f => Path.GetFileName(f.ItemSpec)).Distinct(StringComparer.OrdinalIgnoreCase))
        {
            // Several rows may name the same file, as when one native library contains several
            // parts; all of them are listed.
            var rows = parts.Where(p => p.Files.Contains(name, StringComparer.OrdinalIgnoreCase)).ToList();
            if (rows.Count == 0)
            {
                Log.LogError($"third-party notices: {name} is shipped but packaging/notices/parts.txt does not say what it is and under which licence");
                return false;
            }
            // A row that names several shipped files is added once, by reference, at the place of
            // the first file that led to it.
            shipped.AddRange(rows.Where(r => !shipped.Contains(r)));
        }

        // Splits each expression into its identifiers, so "MIT OR Apache-2.0" asks for both texts.
        // Identifiers are compared by exact case, and the ordinal sort fixes the order of the
        // texts.
        var licences = packages.Values.Select(p => p.Licence).Concat(shipped.Select(p => p.Licence))
            .SelectMany(Identifiers).Distinct(StringComparer.Ordinal).OrderBy(l => l, StringComparer.Ordinal).ToList();
        var texts = new List<(string Id, string Text)>();
        foreach (var licence in licences)
        {
            // The identifier is the file name: MIT is read from licences/MIT.txt, so its spelling
            // in the metadata or in parts.txt must match the file.
            var path = Path.Combine(NoticesFolder, "licences", licence + ".txt");
            if (!File.Exists(path))
            {
                Log.LogError($"third-party notices: no text for the licence {licence} (add packaging/notices/licences/{licence}.txt)");
                return false;
            }
            texts.Add((licence, File.ReadAllText(path).TrimEnd()));
        }

        var text = new StringBuilder();
        text.Append(Product).Append(": third-party notices\n\n");
        text.Append("This game is made with the software below. Each package is named with its version, its\n");
        text.Append("licence (an SPDX expression, from the package's own metadata) and its copyright; the texts\n");
        text.Append("of the licences follow the lists.\n\n");
        text.Append("Packages\n\n");
        foreach (var p in packages.Values)
        {
            text.Append($"  {p.Id} {p.Version}\n    licence: {p.Licence}\n");
            if (p.Copyright.Length > 0)
            {
                text.Append($"    {p.Copyright}\n");
            }
        }
        text.Append("\nParts of the native libraries and files taken from packages\n\n");
        foreach (var p in shipped)
        {
            // Names only those files of the row that are in DescribedFiles: a row for a.dll and
            // b.so prints just a.dll when b.so is not shipped.
            text.Append($"  {p.Name} ({string.Join(", ", p.Files.Where(f => DescribedFiles.Any(d => string.Equals(Path.GetFileName(d.ItemSpec), f, StringComparison.OrdinalIgnoreCase))))})\n    licence: {p.Licence}\n");
            if (p.Copyright != "-")
            {
                text.Append($"    {p.Copyright}\n");
            }
        }
        foreach (var (id, body) in texts.Select(t => (t.Id, t.Text)))
        {
            text.Append("\n\n==== ").Append(id).Append(" ====\n\n").Append(body).Append('\n');
        }
        foreach (var p in packages.Values)
        {
            var notices = Path.Combine(p.Folder, "THIRD-PARTY-NOTICES.TXT");
            // Limited to the runtime packs by id; a notices file of this name in another package
            // is not copied.
            if (File.Exists(notices) && p.Id.StartsWith("Microsoft.NETCore.App.Runtime.", StringComparison.OrdinalIgnoreCase))
            {
                text.Append("\n\n==== The .NET runtime's own third-party notices (").Append(p.Id).Append(' ').Append(p.Version).Append(") ====\n\n");
                text.Append(File.ReadAllText(notices).Replace("\r\n", "\n").TrimEnd()).Append('\n');
            }
        }

        Directory.CreateDirectory(Path.GetDirectoryName(Output)!);
        var content = text.ToString();
        // Leaving an unchanged file alone keeps its timestamp, so build steps that compare times
        // do not see it as new.
        if (!File.Exists(Output) || File.ReadAllText(Output) != content)
        {
            File.WriteAllText(Output, content, new UTF8Encoding(false));
        }
        return true;
    }

    /// <summary>
    /// Reads the package's .nuspec into a Package, or logs the reason and returns null, so callers
    /// only have to stop. The id and version come from the caller, not from the .nuspec.
    /// </summary>
    private Package? Read(string id, string version, string folder)
    {
        var nuspec = Directory.GetFiles(folder, "*.nuspec").FirstOrDefault();
        if (nuspec is null)
        {
            Log.LogError($"third-party notices: no .nuspec in {folder} (package {id} {version})");
            return null;
        }
        // Elements are matched by local name because the XML namespace of a .nuspec differs
        // between schema versions.
        var metadata = XDocument.Load(nuspec).Root?.Elements().FirstOrDefault(e => e.Name.LocalName == "metadata");
        string Field(string name) => metadata?.Elements().FirstOrDefault(e => e.Name.LocalName == name)?.Value.Trim() ?? "";
        // Only a license element with type="expression" counts. One that points to a file inside
        // the package leaves this empty and ends in the error below.
        var licence = metadata?.Elements().FirstOrDefault(e => e.Name.LocalName == "license" && (string?)e.Attribute("type") == "expression")?.Value.Trim() ?? "";
        if (licence.Length == 0)
        {
            Log.LogError($"third-party notices: package {id} {version} gives no licence expression in its metadata; its notice is needed before it ships");
            return null;
        }
        return new Package(id, version, licence, Field("copyright"), folder);
    }

    /// <summary>
    /// Reads the rows in file order, skipping blank lines and lines starting with "#". The first
    /// malformed row is logged and makes the whole result null.
    /// </summary>
    private List<Part>? ReadParts(string path)
    {
        var parts = new List<Part>();
        var n = 0;
        foreach (var line in File.ReadAllLines(path))
        {
            // Counted before the skip, so the number in the error message is the real line in the
            // file, comments and blanks included.
            n++;
            if (line.Trim().Length == 0 || line.TrimStart().StartsWith("#", StringComparison.Ordinal))
            {
                continue;
            }
            // For example "a.dll, b.so | Some part | MIT | -" gives four cells, and the first is
            // later split at its comma into two file names. A cell therefore cannot contain "|"
            // itself.
            var cells = line.Split('|').Select(c => c.Trim()).ToArray();
            if (cells.Length != 4 || cells.Any(c => c.Length == 0))
            {
                Log.LogError($"{path}:{n}: expected FILES | PART | LICENCE | COPYRIGHT");
                return null;
            }
            parts.Add(new Part(cells[0].Split(',').Select(f => f.Trim()).ToArray(), cells[1], cells[2], cells[3]));
        }
        return parts;
    }

    /// <summary>The licence identifiers of an SPDX expression (MIT OR Apache-2.0, with parentheses and WITH).</summary>
    private static IEnumerable<string> Identifiers(string expression) =>
        Regex.Split(expression, @"[\s()]+").Where(t => t.Length > 0 && t is not ("OR" or "AND" or "WITH"));

    /// <summary>
    /// Climbs from dir towards the root and returns the nearest folder with a .nuspec.
    /// Path.GetDirectoryName gives null above the root, which ends the loop, and a null dir gives
    /// null straight away.
    /// </summary>
    private static string? FolderWithNuspec(string? dir)
    {
        for (; dir is not null; dir = Path.GetDirectoryName(dir))
        {
            if (Directory.GetFiles(dir, "*.nuspec").Length > 0)
            {
                return dir;
            }
        }
        return null;
    }
}
