/*
 * Turns the library list of a published game into one notice text, built up in memory in a single
 * StringBuilder. The first loop filters that list down to packages, and the second reads each
 * one's nuspec and licence files from the NuGet cache. That second loop also fills two collections
 * used after it: the licence names whose full text must follow, and the packages it could not
 * find. The closing steps append those texts from the "texts" folder beside the program, then
 * write the output. Exit code 2 means unusable arguments or folder, 1 an incomplete result.
 */
using System.Text;
using System.Text.Json;
using System.Xml.Linq;

// dotnet run --project tools/Licences -- PUBLISHED_FOLDER [OUT_FILE]
// Writes the licences of every package a published game ships (its .deps.json lists them, the .NET runtime
// included) into OUT_FILE (default PUBLISHED_FOLDER/THIRD-PARTY-LICENSES.txt): each package's name, version, licence,
// copyright and project, the licence and notice files the package carries, and once each the full text of the
// licences that packages name only by their identifier. Exits 1 when a package cannot be found in the package cache.
if (args.Length is < 1 or > 2)
{
    Console.Error.WriteLine("usage: Licences PUBLISHED_FOLDER [OUT_FILE]");
    return 2;
}
var folder = Path.GetFullPath(args[0]);
var outFile = args.Length > 1 ? args[1] : Path.Combine(folder, "THIRD-PARTY-LICENSES.txt");
var deps = Directory.GetFiles(folder, "*.deps.json").FirstOrDefault();
if (deps is null)
{
    Console.Error.WriteLine($"licences: no .deps.json in {folder}: is it a published game?");
    return 2;
}
// An unset or empty variable falls back to NuGet's default folder under the user profile.
var cache = Environment.GetEnvironmentVariable("NUGET_PACKAGES") is { Length: > 0 } c
    ? c
    : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
var texts = Path.Combine(AppContext.BaseDirectory, "texts");

using var doc = JsonDocument.Parse(File.ReadAllText(deps));
var packages = new List<(string Id, string Version)>();
foreach (var lib in doc.RootElement.GetProperty("libraries").EnumerateObject())
{
    var type = lib.Value.GetProperty("type").GetString();
    // Other entry types, such as the game's own projects, have no cache folder to look up.
    if (type is not ("package" or "runtimepack")) continue;
    var slash = lib.Name.IndexOf('/');
    var id = lib.Name[..slash];
    // The prefix is not part of the cache folder's name: "runtimepack.Some.Pack/1.2.3" becomes id
    // "Some.Pack", version "1.2.3".
    if (id.StartsWith("runtimepack.", StringComparison.Ordinal)) id = id["runtimepack.".Length..];
    packages.Add((id, lib.Name[(slash + 1)..]));
}
packages.Sort((a, b) => string.Compare(a.Id, b.Id, StringComparison.OrdinalIgnoreCase));

var sb = new StringBuilder();
sb.Append("TileRunner ships these packages, each under its own licence.\n");
sb.Append("The font, Quicksand, is under the SIL Open Font License 1.1 (OFL-1.1): content/fonts/Quicksand-LICENSE.txt.\n\n");
var named = new SortedSet<string>(StringComparer.Ordinal);
var missing = new List<string>();
foreach (var (id, version) in packages)
{
    // NuGet lower-cases these folder names, which matters on a case-sensitive file system.
    var dir = Path.Combine(cache, id.ToLowerInvariant(), version.ToLowerInvariant());
    var nuspec = Directory.Exists(dir) ? Directory.GetFiles(dir, "*.nuspec").FirstOrDefault() : null;
    if (nuspec is null)
    {
        // Collected rather than fatal here, so one run reports every absent package.
        missing.Add($"{id} {version}");
        continue;
    }
    // Matched by local name because the nuspec's XML namespace differs between schema versions.
    var meta = XDocument.Load(nuspec).Root!.Elements().First(e => e.Name.LocalName == "metadata");
    string? Meta(string name) => meta.Elements().FirstOrDefault(e => e.Name.LocalName == name)?.Value.Trim();
    var licence = meta.Elements().FirstOrDefault(e => e.Name.LocalName == "license");
    // Stays null for a licence of type "file", whose value is a path inside the package and is
    // printed as "in <path>".
    var licenceText = licence?.Attribute("type")?.Value == "expression" ? licence.Value.Trim() : null;
    sb.Append("==== ").Append(id).Append(' ').Append(version).Append(" ====\n");
    sb.Append("Licence: ").Append(licenceText ?? (licence is not null ? "in " + licence.Value.Trim() : Meta("licenseUrl") is { Length: > 0 } url ? url : "not declared by the package")).Append('\n');
    if (Meta("copyright") is { Length: > 0 } copyright) sb.Append("Copyright: ").Append(copyright).Append('\n');
    if (Meta("authors") is { Length: > 0 } authors) sb.Append("Authors: ").Append(authors).Append('\n');
    if (Meta("projectUrl") is { Length: > 0 } project) sb.Append("Project: ").Append(project).Append('\n');
    // "A OR B" offers a choice: the first whose text is at hand is the one taken here.
    if (licenceText is not null)
    {
        // "(MIT OR Apache-2.0)" splits into "MIT" and "Apache-2.0". An expression joined by AND
        // stays whole, so its text file must bear the whole expression as its name. With no text
        // at hand the first choice is kept, and the lookup further down then fails on it.
        var choices = licenceText.Split(" OR ").Select(x => x.Trim('(', ')', ' ')).ToArray();
        var taken = choices.FirstOrDefault(x => File.Exists(Path.Combine(texts, x + ".txt"))) ?? choices[0];
        named.Add(taken);
        if (choices.Length > 1) sb.Append("Taken under: ").Append(taken).Append('\n');
    }
    // Looks only at the package's top folder; the ordinal sort keeps the output order stable.
    var carried = Directory.GetFiles(dir)
        .Where(f => Path.GetFileName(f) is var n && (n.StartsWith("LICENSE", StringComparison.OrdinalIgnoreCase) || n.StartsWith("LICENCE", StringComparison.OrdinalIgnoreCase)
            || n.StartsWith("THIRD-PARTY-NOTICES", StringComparison.OrdinalIgnoreCase) || n.Equals("Notices", StringComparison.OrdinalIgnoreCase) || n.StartsWith("COPYING", StringComparison.OrdinalIgnoreCase)))
        .Order(StringComparer.Ordinal);
    foreach (var file in carried)
    {
        sb.Append("\n--- ").Append(Path.GetFileName(file)).Append(" ---\n");
        sb.Append(File.ReadAllText(file).Replace("\r\n", "\n").TrimEnd()).Append('\n');
    }
    sb.Append('\n');
}

sb.Append("==== The licences named above ====\n");
foreach (var name in named)
{
    var text = Path.Combine(texts, name + ".txt");
    sb.Append("\n--- ").Append(name).Append(" ---\n");
    if (File.Exists(text)) sb.Append(File.ReadAllText(text).TrimEnd()).Append('\n');
    else
    {
        Console.Error.WriteLine($"licences: no text for the licence {name} (add tools/Licences/texts/{name}.txt)");
        return 1;
    }
}

if (missing.Count > 0)
{
    Console.Error.WriteLine($"licences: not in the package cache {cache}: {string.Join(", ", missing)}");
    return 1;
}
// Reached only when all packages and texts were found, so a failed run leaves an earlier output
// file as it was.
File.WriteAllText(outFile, sb.ToString());
Console.WriteLine($"licences: {packages.Count} packages, {named.Count} licence texts, into {outFile}");
return 0;
