/*
 * Generates a throwaway C# project, builds it with the dotnet command and compares the lines the
 * build refused with the lines meant to be refused. The test turns each entry of the banned list
 * into a statement through CallFor and remembers its line number while writing the source. Project
 * then supplies the project file with the analyzers and packages, Build returns the combined
 * output, and ErrorLine picks the failing line numbers out of it. The comparison rests on those
 * numbers, so the generated text must keep exactly one statement list per recorded line.
 */
using System.Diagnostics;
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using Xunit;

namespace Tavrin.Tests.Build;

/// <summary>
/// The build's rules fire: a small project, built with the product's banned list and the project's
/// own analyzers, has one offending line per banned entry (each overload), interpolated strings with a
/// string hole and an integer hole, and a platform binding call; every one of those lines fails the
/// build, and the allowed forms beside them do not.
/// </summary>
public sealed partial class BuildRulesTests
{
    /// <summary>
    /// Single makes a missing or repeated metadata key throw here, before any project is written.
    /// </summary>
    private static string Metadata(string key) =>
        typeof(BuildRulesTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == key).Value!;

    [Fact]
    public void Every_banned_entry_interpolated_strings_and_bindings_fail_the_build()
    {
        var root = Metadata("RepositoryRoot");
        var bannedFile = Path.Combine(root, "src", "BannedSymbols.txt");
        // Blank lines and # comments are skipped, and only the ID before the first semicolon is
        // kept, without the message after it.
        var entries = File.ReadAllLines(bannedFile).Where(l => l.Length > 0 && !l.StartsWith('#')).Select(l => l.Split(';')[0]).ToList();
        Assert.NotEmpty(entries);

        var offending = new List<(int Line, string What)>();
        var allowed = new List<int>();
        var code = new StringBuilder();
        var line = 0;
        void Add(string text)
        {
            code.AppendLine(text);
            line++;
        }

        // The project turns warnings into errors, so the unused variables and similar patterns
        // below would otherwise raise errors of their own.
        Add("#pragma warning disable CS0168, CS0219, CS8321, CA1822, CA1031, IDE0059, IDE0060");
        Add("using System;");
        Add("public static class Offences");
        Add("{");
        Add("    public static void All(string s, int i)");
        Add("    {");
        foreach (var id in entries)
        {
            Add("        " + CallFor(id));
            offending.Add((line, id));
        }

        Add("        var a = $\"name {s}\";");
        offending.Add((line, "interpolated string, string hole"));
        Add("        var b = $\"count {i}\";");
        offending.Add((line, "interpolated string, integer hole"));
        Add("        var c = typeof(SDL.SDL3);");
        offending.Add((line, "SDL binding"));
        Add("        var d = typeof(Silk.NET.OpenGL.GL);");
        offending.Add((line, "GL binding"));
        // Interpolation inside the creation of an exception, and interpolation that is itself a
        // constant, must pass the rules.
        Add("        if (i < 0) { throw new ArgumentException($\"bad {s} {i}\"); }");
        allowed.Add(line);
        Add("        var e = new InvalidOperationException($\"bad {i}\");");
        allowed.Add(line);
        Add("        const string k = \"k\"; const string f = $\"constant {k}\";");
        allowed.Add(line);
        Add("    }");
        Add("}");

        var dir = Directory.CreateTempSubdirectory("tavrin-rules-");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "Offences.cs"), code.ToString());
            File.WriteAllText(Path.Combine(dir.FullName, "Offences.csproj"), Project(root, bannedFile));
            var output = Build(dir.FullName);
            // A set, because one line can be reported several times or by more than one rule.
            var failed = ErrorLine().Matches(output).Select(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)).ToHashSet();

            var missed = offending.Where(o => !failed.Contains(o.Line)).Select(o => o.What).ToList();
            // Checked first and with the build output attached, so a restore or compile failure,
            // which leaves every offence missed, can be read from the message.
            Assert.True(missed.Count == 0, "not refused by the build: " + string.Join(", ", missed) + "\n" + output);
            Assert.DoesNotContain(allowed, failed.Contains);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    // One statement that uses exactly the entry (a type, a property, or one overload of a method).
    private static string CallFor(string id)
    {
        // A documentation ID is a kind letter, a colon and a name, as in
        // "M:System.String.Concat(System.String,System.String)"; the name starts at index 2. The
        // braces around each returned statement give it a scope of its own, so t and v can be
        // declared again for the next entry.
        var kind = id[0];
        var name = id[2..];
        if (kind == 'T')
        {
            return "{ var t = typeof(" + name + "); }";
        }

        if (kind == 'P')
        {
            return "{ var v = " + name + "; }";
        }

        Assert.Equal('M', kind);
        var paren = name.IndexOf('(', StringComparison.Ordinal);
        var path = paren < 0 ? name : name[..paren];
        // An ID without parentheses means no parameters; otherwise the text between them is split,
        // with ^1 dropping the closing one.
        var parameters = paren < 0 ? [] : SplitTypes(name[(paren + 1)..^1]);
        var dot = path.LastIndexOf('.');
        var typeName = path[..dot];
        var method = path[(dot + 1)..];
        var generic = 0;
        // A generic method carries its number of type parameters after two backticks: "Foo``1"
        // becomes the name Foo with generic set to 1.
        var tick = method.IndexOf("``", StringComparison.Ordinal);
        if (tick >= 0)
        {
            generic = int.Parse(method[(tick + 2)..], System.Globalization.CultureInfo.InvariantCulture);
            method = method[..tick];
        }

        var type = Type.GetType(typeName + ", " + (typeName.StartsWith("System.Reflection.", StringComparison.Ordinal) ? "System.Runtime" : "System.Runtime"))
            ?? typeof(object).Assembly.GetType(typeName)
            ?? throw new InvalidOperationException("unknown type " + typeName);
        // Matched by name, parameter count and generic arity, not by parameter types. The
        // candidates only prove that the method exists and tell whether it is static; the compiler
        // picks the overload from the typed arguments below.
        var candidates = type.GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance)
            .Where(m => m.Name == method && m.GetParameters().Length == parameters.Count && (m.IsGenericMethodDefinition ? m.GetGenericArguments().Length : 0) == generic)
            .ToList();
        Assert.NotEmpty(candidates);
        var isStatic = candidates[0].IsStatic;
        // A typed default selects the overload where a bare null could be ambiguous, and the !
        // silences the nullable warning, which would be an error here.
        var args = string.Join(", ", parameters.Select(p => "default(" + CSharpType(p) + ")!"));
        var typeArgs = generic == 0 ? string.Empty : "<" + string.Join(", ", Enumerable.Repeat("object", generic)) + ">";
        var receiver = isStatic ? typeName : "default(" + typeName + ")!";
        return "{ _ = " + receiver + "." + method + typeArgs + "(" + args + "); }";
    }

    /// <summary>
    /// Splits at commas outside braces only: "System.Func{System.Int32,System.String},System.Int32"
    /// gives two types, not three. The last one has no comma after it and is added after the loop.
    /// </summary>
    private static List<string> SplitTypes(string list)
    {
        var parts = new List<string>();
        var depth = 0;
        var start = 0;
        for (var i = 0; i < list.Length; i++)
        {
            if (list[i] == '{')
            {
                depth++;
            }
            else if (list[i] == '}')
            {
                depth--;
            }
            else if (list[i] == ',' && depth == 0)
            {
                parts.Add(list[start..i]);
                start = i + 1;
            }
        }

        parts.Add(list[start..]);
        return parts;
    }

    /// <summary>
    /// Turns ID notation into C#: "System.Action{``0}" becomes "System.Action&lt;object&gt;", in
    /// step with the object type arguments CallFor writes.
    /// </summary>
    private static string CSharpType(string docType) =>
        Regex.Replace(docType.Replace('{', '<').Replace('}', '>'), "``\\d+", "object");

    private static string Project(string root, string bannedFile)
    {
        var versions = File.ReadAllText(Path.Combine(root, "Directory.Packages.props"));
        // Takes the version from the repository's central list, so the generated project uses the
        // same packages. The pattern needs Include directly before Version, and yields an empty
        // string when nothing matches.
        string Version(string package) => Regex.Match(versions, "Include=\"" + Regex.Escape(package) + "\" Version=\"([^\"]+)\"").Groups[1].Value;
        return $"""
            <Project Sdk="Microsoft.NET.Sdk">
              <PropertyGroup>
                <TargetFramework>net10.0</TargetFramework>
                <Nullable>enable</Nullable>
                <TreatWarningsAsErrors>true</TreatWarningsAsErrors>
                <AllowUnsafeBlocks>true</AllowUnsafeBlocks>
              </PropertyGroup>
              <ItemGroup>
                <PackageReference Include="Microsoft.CodeAnalysis.BannedApiAnalyzers" Version="{Version("Microsoft.CodeAnalysis.BannedApiAnalyzers")}" PrivateAssets="all" />
                <PackageReference Include="ppy.SDL3-CS" Version="{Version("ppy.SDL3-CS")}" />
                <PackageReference Include="Silk.NET.OpenGL" Version="{Version("Silk.NET.OpenGL")}" />
                <AdditionalFiles Include="{bannedFile}" />
                <Analyzer Include="{Metadata("RulesAnalyzer")}" />
              </ItemGroup>
            </Project>
            """;
    }

    private static string Build(string dir)
    {
        // Turning shared compilation off keeps the compiler out of a server process that could
        // outlive this build.
        var start = new ProcessStartInfo("dotnet", "build --nologo -v q -p:UseSharedCompilation=false")
        {
            WorkingDirectory = dir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        using var process = Process.Start(start)!;
        // Both streams are read while the build runs; waiting first could hang once a pipe's
        // buffer filled up.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(4)), "the rules project did not build in time");
        return stdout.Result + stderr.Result;
    }

    /// <summary>
    /// Group 1 is the line number. Only these rule IDs count, so a line that fails with an ordinary
    /// compiler error is still reported as missed.
    /// </summary>
    [GeneratedRegex(@"Offences\.cs\((\d+),\d+\): error (?:RS0030|TAV0001|TAV0002)")]
    private static partial Regex ErrorLine();
}
