/*
 * Compares two object graphs by walking them in step and failing an xUnit assertion at the first
 * difference, with a path such as snapshot.objs[count] in the message. Assert tries its cases in
 * order: null, runtime type, plain values, dictionaries, other sequences, and last the public
 * fields and properties. No record of visited objects is kept, so the graphs must be free of
 * cycles.
 */
using System.Collections;
using System.Reflection;

namespace Openfield.Kest.Tests;

/// <summary>Structural equality that also demands the same runtime types, so an int that comes back as a long fails.</summary>
public static class DeepEqual
{
    public static void Assert(object? expected, object? actual, string path = "value")
    {
        if (expected is null || actual is null)
        {
            Xunit.Assert.True(expected is null && actual is null, $"{path}: expected {expected ?? "null"}, got {actual ?? "null"}");
            return;
        }
        var type = expected.GetType();
        Xunit.Assert.True(type == actual.GetType(), $"{path}: expected a {type}, got a {actual.GetType()}");
        // Strings have to stop here, since they are also IEnumerable and would otherwise be walked
        // character by character.
        if (expected is string || type.IsPrimitive || type.IsEnum || expected is decimal or DateTime or TimeSpan or Guid
            || type.Namespace == "System.Numerics" || expected is Openfield.Engine.Color)
        {
            // Equals, not ==, so that NaN equals NaN and -0 is told from 0 only where the type says so
            Xunit.Assert.True(expected.Equals(actual), $"{path}: expected {expected}, got {actual}");
            return;
        }
        // Dictionaries come before the sequence case because they are IEnumerable too. Looking
        // entries up by key makes their order irrelevant, and equal counts rule out extra keys.
        if (expected is IDictionary ed)
        {
            var ad = (IDictionary)actual;
            Xunit.Assert.True(ed.Count == ad.Count, $"{path}: expected {ed.Count} entries, got {ad.Count}");
            foreach (DictionaryEntry e in ed)
            {
                Xunit.Assert.True(ad.Contains(e.Key), $"{path}: key {e.Key} is missing");
                Assert(e.Value, ad[e.Key], $"{path}[{e.Key}]");
            }
            return;
        }
        if (expected is IEnumerable ee)
        {
            var el = ee.Cast<object?>().ToList();
            var al = ((IEnumerable)actual).Cast<object?>().ToList();
            Xunit.Assert.True(el.Count == al.Count, $"{path}: expected {el.Count} items, got {al.Count}");
            for (var i = 0; i < el.Count; i++)
            {
                Assert(el[i], al[i], $"{path}[{i}]");
            }
            return;
        }
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            Assert(f.GetValue(expected), f.GetValue(actual), $"{path}.{f.Name}");
        }
        // Indexers are skipped because GetValue would need arguments for them.
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.GetIndexParameters().Length == 0))
        {
            Assert(p.GetValue(expected), p.GetValue(actual), $"{path}.{p.Name}");
        }
    }
}
