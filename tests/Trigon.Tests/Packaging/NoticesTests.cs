/*
 * Checks the third-party notices from two sides. The first test reads the notices in the game's
 * output directory and holds them against Trigon.Desktop.deps.json: it walks the packages that
 * ship files, then the licence names the notices themselves use. The second writes a small MSBuild
 * project that imports packaging/Notices.targets, gives it one made-up package per row of
 * Refusals, and runs it through Dotnet. An accepted package must appear in the written notices; a
 * refused one must fail the build with the expected message and leave no notices behind.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Trigon.Tests.Fixture;

namespace Trigon.Tests.Packaging;

/// <summary>
/// THIRD-PARTY-NOTICES.txt, which the build writes beside the executable (packaging/Notices.targets)
/// and every package carries: nothing the game ships goes without its notice.
/// </summary>
[Collection(ProcessCollections.Packages)]
public sealed class NoticesTests
{
    private static string Notices => File.ReadAllText(Path.Combine(GameProcess.OutputDirectory, "THIRD-PARTY-NOTICES.txt"));

    [Fact]
    public void Every_package_and_native_library_the_build_ships_has_its_licence_and_its_licence_text()
    {
        var notices = Notices;
        using var deps = JsonDocument.Parse(File.ReadAllText(Path.Combine(GameProcess.OutputDirectory, "Trigon.Desktop.deps.json")));
        var libraries = deps.RootElement.GetProperty("libraries");
        var shipped = 0;
        foreach (var target in deps.RootElement.GetProperty("targets").EnumerateObject())
        {
            foreach (var library in target.Value.EnumerateObject())
            {
                var kind = libraries.GetProperty(library.Name).GetProperty("type").GetString();
                // A package counts as shipping only if its target entry lists runtime or native
                // assets. One that appears in the deps file merely as a dependency, with neither,
                // needs no notice.
                var ships = library.Value.TryGetProperty("runtime", out _) || library.Value.TryGetProperty("native", out _);
                if (kind != "package" || !ships)
                {
                    continue;
                }
                shipped++;
                // Library keys have the form id/version, so "New.Package/1.2.3" gives
                // "New.Package" and "1.2.3".
                var (id, version) = (library.Name.Split('/')[0], library.Name.Split('/')[1]);
                // The id and version must fill a line indented by two spaces, with a non-empty
                // licence on the very next line. Escaping keeps the dots of "1.2.3" from matching
                // other characters. The \n in the pattern also ties the check to plain line feeds.
                Assert.Matches(new Regex($@"^  {Regex.Escape(id)} {Regex.Escape(version)}\n    licence: \S", RegexOptions.Multiline), notices);
                if (library.Value.TryGetProperty("native", out var native))
                {
                    foreach (var file in native.EnumerateObject())
                    {
                        var name = Path.GetFileName(file.Name);
                        // A native library is looked up by bare file name inside the parentheses
                        // of a part's line, so one part can name several files. The package entry
                        // checked above does not satisfy this: the libraries inside a package need
                        // a part that lists them.
                        Assert.True(Regex.IsMatch(notices, $@"^  .+\(.*{Regex.Escape(name)}.*\)\n    licence: ", RegexOptions.Multiline), $"{name} (from {id}) is not among the native libraries' parts");
                    }
                }
            }
        }
        // Without a lower bound, a change in the layout of the deps file could leave the loop with
        // nothing to check and the test would still pass.
        Assert.True(shipped >= 5, $"only {shipped} shipped packages found in the deps file");

        // Each licence named has its text, once.
        var named = Regex.Matches(notices, @"^    licence: (.+)$", RegexOptions.Multiline)
            .SelectMany(m => Regex.Split(m.Groups[1].Value, @"[\s()]+"))
            .Where(t => t.Length > 0 && t is not ("OR" or "AND" or "WITH"))
            .ToHashSet();
        // Expressions were cut at spaces and parentheses and their operators dropped, so "(MIT OR
        // Apache-2.0)" asks for two texts, MIT and Apache-2.0. An exception after WITH is kept as
        // a name too and needs a heading of its own.
        foreach (var licence in named)
        {
            Assert.Single(Regex.Matches(notices, $"^==== {Regex.Escape(licence)} ====$", RegexOptions.Multiline));
        }
        Assert.Contains("Inter typeface", notices, StringComparison.Ordinal); // the font embedded in the executable
    }

    /// <summary>
    /// An empty native name makes the package bring a managed New.Package.dll instead, and an empty
    /// error means the build has to succeed.
    /// </summary>
    public static TheoryData<string, string?, string, string> Refusals => new()
    {
        // what the package's metadata says, the native library it brings, and what the build says
        { "a package with a known licence and no native library", "MIT", "", "" },
        { "a package whose metadata names no licence expression", null, "", "gives no licence expression" },
        { "a licence with no text to ship", "Foo-1.0", "", "no text for the licence Foo-1.0" },
        { "a native library that nothing describes", "MIT", "libnew.so", "libnew.so is shipped but packaging/notices/parts.txt does not say" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void The_build_refuses_to_ship_a_dependency_without_its_notice(string why, string? licence, string native, string error)
    {
        using var dir = new TempDirectory();
        var package = Directory.CreateDirectory(dir["packages/new.package/1.2.3"]).FullName;
        // A null licence still writes a licenseUrl, so that row tests metadata that has a licence
        // element but no expression in it.
        var licenceElement = licence is null ? "<licenseUrl>https://example.org/licence</licenseUrl>" : $"<license type=\"expression\">{licence}</license>";
        File.WriteAllText(Path.Combine(package, "new.package.nuspec"),
            $"<?xml version=\"1.0\"?><package xmlns=\"http://schemas.microsoft.com/packaging/2013/05/nuspec.xsd\"><metadata><id>New.Package</id><version>1.2.3</version>{licenceElement}<copyright>Copyright (c) New</copyright></metadata></package>");
        var asset = Path.Combine(package, native.Length > 0 ? native : "New.Package.dll");
        File.WriteAllText(asset, "");
        // The item type decides how the targets see the asset: as a native library, which needs a
        // describing part, or as an ordinary managed assembly.
        var kind = native.Length > 0 ? "NativeCopyLocalItems" : "RuntimeCopyLocalItems";
        // The three empty targets stand in for the SDK's own, so no restore or compilation is
        // needed. CopyFilesToOutputDirectory does nothing itself; whatever the build writes or
        // refuses comes from the imported targets attaching themselves to these names. Renaming a
        // target they attach to means renaming it here as well.
        File.WriteAllText(dir["fixture.proj"], $"""
            <Project>
              <PropertyGroup><OutDir>{dir["out"]}/</OutDir><InformationalVersion>9.9.9</InformationalVersion></PropertyGroup>
              <ItemGroup><{kind} Include="{asset}" NuGetPackageId="New.Package" NuGetPackageVersion="1.2.3" /></ItemGroup>
              <Import Project="{Path.Combine(GameProcess.RepoRoot, "packaging", "Notices.targets")}" />
              <Target Name="ResolvePackageAssets" />
              <Target Name="ResolveRuntimePackAssets" />
              <Target Name="CopyFilesToOutputDirectory" />
            </Project>
            """);

        var build = Dotnet(dir.Path, "msbuild", "fixture.proj", "-t:CopyFilesToOutputDirectory", "-nologo", "-v:m");
        if (error.Length == 0)
        {
            Assert.True(build.ExitCode == 0, $"{why}: {build}");
            var written = File.ReadAllText(dir["out/THIRD-PARTY-NOTICES.txt"]);
            Assert.Contains("  New.Package 1.2.3\n    licence: MIT\n    Copyright (c) New\n", written, StringComparison.Ordinal);
            Assert.Contains("==== MIT ====", written, StringComparison.Ordinal);
        }
        else
        {
            Assert.True(build.ExitCode != 0, $"{why}: the build passed\n{build}");
            // MSBuild prints its errors on standard output, also at minimal verbosity, which is
            // why stderr is not searched.
            Assert.Contains(error, build.Stdout, StringComparison.Ordinal);
            Assert.False(File.Exists(dir["out/THIRD-PARTY-NOTICES.txt"]), why);
        }
    }

    private static ProcessResult Dotnet(string dir, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { WorkingDirectory = dir, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        start.Environment["MSBUILDNOINPROCNODE"] = "1";
        using var process = Process.Start(start)!;
        // Both streams are read while the process runs. Waiting first could hang, because a child
        // blocks once a redirected pipe is full.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(2)), "msbuild did not finish in 2 minutes");
        process.WaitForExit();
        // Result waits for the end of each stream, so the captured text is complete.
        return new ProcessResult(process.ExitCode, stdout.Result, stderr.Result);
    }
}
