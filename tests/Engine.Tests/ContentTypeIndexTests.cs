/*
 * Tests how ContentTypeRegistry turns a name from a content file into a type. One theory registers
 * a whole assembly and looks up its types by reflection's full name; the others try short names,
 * dotted and plus-separated nested names, and names that must fail. The nested probe classes exist
 * only to be looked up. Find returns null on failure and explains it through its out parameter, so
 * the tests check the wording too.
 */
using System.Reflection;
using Openfield.Engine;
using Xunit;

namespace Openfield.Engine.Tests;

public sealed class ContentTypeIndexTests
{
    /// <summary>Nested a level down, to be found by its full name with a dot or a plus.</summary>
    public sealed class NestedProbe : Component
    {
        /// <summary>Two levels down.</summary>
        public sealed class Deeper : Component
        {
        }
    }

    /// <summary>A generic definition, which files cannot name, nor the types nested in it.</summary>
    public sealed class GenericProbe<T> : Component
    {
        public T? Value;

        /// <summary>Generic too, through its outer type.</summary>
        public sealed class Inside : Component
        {
        }
    }

    /// <summary>
    /// Names are passed instead of Assembly objects; the theory maps each one back to an assembly.
    /// </summary>
    public static TheoryData<string> Assemblies => new() { "Engine", "Engine.Tests" };

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void Every_type_reflection_lists_is_found_by_its_full_name(string assemblyName)
    {
        var assembly = assemblyName == "Engine" ? typeof(Component).Assembly : typeof(ContentTypeIndexTests).Assembly;
        // Registration comes before the lookups, so that the registry knows the assembly's types.
        JsonContent.RegisterAssembly(assembly);
        // compiler-made holders (and what they nest) share their full names across assemblies, so they are left out here
        var types = assembly.GetTypes().Where(t => t.FullName is not null && !t.FullName.Contains('<', StringComparison.Ordinal) && !t.IsGenericTypeDefinition).ToList();
        // Guards the loop below, which would pass without checking anything if the filter left no
        // types.
        Assert.NotEmpty(types);
        foreach (var t in types)
        {
            var found = ContentTypeRegistry.Find(t.FullName!, typeof(object), "type", out var problem);
            // Reflection reports static classes as abstract, so they take the else branch together
            // with abstract classes and interfaces. Structs and enums are expected to be found.
            if (!t.IsAbstract && !t.IsInterface)
            {
                Assert.True(found == t, $"{t.FullName}: {problem}");
            }
            else
            {
                Assert.Null(found);
                // The word "type" at the end is the kind passed to Find, and differs from the
                // "unknown type" message for names that match nothing.
                Assert.Equal($"{t.FullName} is not a type", problem);
            }
        }
    }

    [Theory]
    [InlineData("NestedProbe", typeof(NestedProbe))]
    [InlineData("Openfield.Engine.Tests.ContentTypeIndexTests.NestedProbe", typeof(NestedProbe))]
    [InlineData("Openfield.Engine.Tests.ContentTypeIndexTests+NestedProbe", typeof(NestedProbe))]
    [InlineData("Deeper", typeof(NestedProbe.Deeper))]
    [InlineData("Openfield.Engine.Tests.ContentTypeIndexTests.NestedProbe.Deeper", typeof(NestedProbe.Deeper))]
    [InlineData("Openfield.Engine.Tests.ContentTypeIndexTests+NestedProbe+Deeper", typeof(NestedProbe.Deeper))]
    public void Nested_types_are_found_by_short_name_and_by_either_full_name(string name, Type expected)
    {
        JsonContent.RegisterAssembly(typeof(ContentTypeIndexTests).Assembly);
        // A nested type answers to its last name alone, and in full names a dot works as well as
        // reflection's plus: "Deeper" and "...NestedProbe.Deeper" give the same type.
        Assert.Equal(expected, ContentTypeRegistry.Find(name, typeof(Component), "component type", out _));
    }

    /// <summary>
    /// "`1" is reflection's suffix for one type parameter. Inside declares none itself, but takes
    /// on its outer class's T and so counts as a generic definition too.
    /// </summary>
    [Theory]
    [InlineData("GenericProbe`1")]
    [InlineData("Inside")]
    [InlineData("Openfield.Engine.Tests.ContentTypeIndexTests.GenericProbe`1")]
    [InlineData("<Module>")]
    [InlineData("NoSuchTypeAnywhere")]
    public void Generic_definitions_made_up_names_and_unknown_names_are_not_found(string name)
    {
        Assert.Null(ContentTypeRegistry.Find(name, typeof(object), "type", out var problem));
        Assert.Equal($"unknown type {name}", problem);
    }
}
