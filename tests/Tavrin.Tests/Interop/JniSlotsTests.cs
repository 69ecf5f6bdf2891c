/*
 * Checks the JNI function-table slot numbers in the code against the JDK's own jni.h. The test
 * finds the header, TableOf turns each of its two function-table structs into a map from name to
 * position, and AssertSlots compares the constants with that map by reflection.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Tavrin.Engine.Interop.Jni;
using Xunit;

namespace Tavrin.Tests.Interop;

public partial class JniSlotsTests
{
    [JvmFact]
    public void Every_slot_constant_matches_the_jdk_header()
    {
        string header = File.ReadAllText(FindJniHeader());
        AssertSlots(typeof(JniSlots), TableOf(header, "struct JNINativeInterface_ {"));
        AssertSlots(typeof(JniInvokeSlots), TableOf(header, "struct JNIInvokeInterface_ {"));
    }

    private static void AssertSlots(Type constants, Dictionary<string, int> table)
    {
        // The check goes one way: each constant must be in the header with the same slot, but
        // header members without a constant pass.
        foreach (FieldInfo field in constants.GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            Assert.True(table.TryGetValue(field.Name, out int slot), $"{field.Name} is not in jni.h");
            Assert.True(slot == (int)field.GetValue(null)!, $"{field.Name}: jni.h has slot {slot}, code has {field.GetValue(null)}");
        }
    }

    /// <summary>Function-table member names in declaration order; reserved pointers count as slots.</summary>
    private static Dictionary<string, int> TableOf(string header, string opening)
    {
        int start = header.IndexOf(opening, StringComparison.Ordinal) + opening.Length;
        string body = BlockComment().Replace(header[start..header.IndexOf("};", start, StringComparison.Ordinal)], " ");
        var table = new Dictionary<string, int>();
        int index = 0;
        foreach (string member in body.Split(';'))
        {
            // The text after the last semicolon is blank and must not take a slot.
            if (string.IsNullOrWhiteSpace(member))
            {
                continue;
            }

            Match named = FunctionMember().Match(member);
            Match reserved = ReservedMember().Match(member);
            // Skipping an unknown member would shift every later slot by one, so it fails instead.
            Assert.True(named.Success || reserved.Success, $"unexpected jni.h member: {member.Trim()}");
            // Reserved pointers advance the index too: with reserved0 to reserved3 first,
            // GetVersion gets slot 4.
            table[named.Success ? named.Groups[1].Value : reserved.Groups[1].Value] = index++;
        }

        return table;
    }

    private static string FindJniHeader()
    {
        var homes = new List<string>();
        if (Environment.GetEnvironmentVariable("JAVA_HOME") is { Length: > 0 } javaHome)
        {
            homes.Add(javaHome);
        }

        string library = JvmLocator.Find()!;
        // Goes up two folders from the one that holds the library, so lib/server leads to the JDK
        // root.
        homes.Add(Path.GetFullPath(Path.Combine(Path.GetDirectoryName(library)!, "..", "..")));
        return homes.Select(h => Path.Combine(h, "include", "jni.h")).FirstOrDefault(File.Exists)
            ?? throw new FileNotFoundException("jni.h not found under the JDK", string.Join(", ", homes));
    }

    /// <summary>
    /// Singleline lets a match span lines, and the lazy quantifier stops at the first closing mark,
    /// so members between two comments survive.
    /// </summary>
    [GeneratedRegex(@"/\*.*?\*/", RegexOptions.Singleline)]
    private static partial Regex BlockComment();

    /// <summary>
    /// Captures the name in declarations such as "jint (JNICALL *GetVersion)(JNIEnv *env)".
    /// </summary>
    [GeneratedRegex(@"\(\s*JNICALL\s*\*\s*(\w+)\s*\)")]
    private static partial Regex FunctionMember();

    [GeneratedRegex(@"void\s*\*\s*(reserved\d+)\s*$")]
    private static partial Regex ReservedMember();
}
