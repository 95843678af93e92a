/*
 * Covers type lookup by current and former names, instance creation, searches for inheriting
 * types, and the small type helpers used for serialising. The Renamed namespace holds the sample
 * types: NewName carries two former names, Box stands for generics, and the plugin family gives
 * the inheritance search a known set of results. Names are resolved against the loaded assemblies,
 * so adding a type to that family changes the expected results below. Failures are read from the
 * captured log, since Exceptions is reset around each test.
 */
using Kestrane.Utility;
using Loom;

namespace Kestrane.Tests.Core.Renamed
{
    /// <summary>
    /// One former name includes its assembly and the other does not. Each is found in the form in
    /// which it was declared.
    /// </summary>
    [FormerlyKnownAs("Old.Name, OldAssembly")]
    [FormerlyKnownAs("Old.Short")]
    public sealed class NewName
    {
        public int Value;

        public NewName()
        {
        }

        /// <summary>
        /// Reached through CreateInstance with the argument 7; the parameterless constructor serves
        /// the generic overload.
        /// </summary>
        public NewName(int value) => Value = value;
    }

    public sealed class Box<T>
    {
        public T? Item;
    }

    public interface IPlugin
    {
    }

    /// <summary>
    /// Abstract, so the default search leaves it out, yet ConcretePlugin must still be found
    /// through it.
    /// </summary>
    public abstract class PluginBase : IPlugin
    {
    }

    public sealed class ConcretePlugin : PluginBase
    {
    }

    public sealed class DirectPlugin : IPlugin
    {
    }

    /// <summary>
    /// Counted only when the search is asked to include interfaces.
    /// </summary>
    public interface IPluginExtension : IPlugin
    {
    }

    public class GenericBase<T>
    {
    }

    public sealed class FromGeneric : GenericBase<int>
    {
    }

    public class BaseWithField
    {
        /// <summary>
        /// Private to the base class, so reflection on DerivedWithField alone does not return it;
        /// the field helper has to walk up the base types to find it.
        /// </summary>
        private int hidden = 1;

        public int Hidden => hidden;
    }

    public sealed class DerivedWithField : BaseWithField
    {
        public int own;
    }
}

namespace Kestrane.Tests.Core
{
    using Renamed;

    public sealed class ReflectionUtilityTests : IDisposable
    {
        private readonly LogCapture log = new();

        public ReflectionUtilityTests() => Exceptions.ResetState();

        public void Dispose()
        {
            Exceptions.ResetState();
            log.Dispose();
        }

        private static string Asm => typeof(NewName).Assembly.GetName().Name!;

        /// <summary>
        /// Each name must resolve with version, culture and key ignored, with array brackets
        /// applied after the lookup, and with generic arguments resolved one by one. In the seventh
        /// case Old.Name[] becomes NewName[], that becomes the argument of Box, and the trailing []
        /// makes an array of the result. The last two cases show that a former name also works as
        /// an argument of a framework type.
        /// </summary>
        public static TheoryData<string, Type> FormerNameCases => new()
        {
            { "Old.Name, OldAssembly", typeof(NewName) },
            { "Old.Name, OldAssembly, Version=1.2.3.4, Culture=neutral, PublicKeyToken=null", typeof(NewName) },
            { "Old.Name[], OldAssembly, Version=0.0.0.0, Culture=neutral, PublicKeyToken=abcdef0123456789", typeof(NewName[]) },
            { "Old.Short", typeof(NewName) },
            { "Old.Short[]", typeof(NewName[]) },
            { $"Kestrane.Tests.Core.Renamed.Box`1[[Old.Name, OldAssembly, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null]], {typeof(NewName).Assembly.GetName().Name}", typeof(Box<NewName>) },
            { $"Kestrane.Tests.Core.Renamed.Box`1[[Old.Name[], OldAssembly]][], {typeof(NewName).Assembly.GetName().Name}", typeof(Box<NewName[]>[]) },
            { "System.Collections.Generic.List`1[[Old.Name, OldAssembly]], System.Private.CoreLib", typeof(List<NewName>) },
            { "System.Collections.Generic.Dictionary`2[[System.String, System.Private.CoreLib],[Old.Short]], System.Private.CoreLib", typeof(Dictionary<string, NewName>) },
        };

        [Theory]
        [MemberData(nameof(FormerNameCases))]
        public void Former_names_resolve_in_plain_array_and_generic_forms(string name, Type expected)
        {
            Assert.Equal(expected, ReflectionUtility.GetTypeIncludingFormerNames(name));
        }

        [Theory]
        [InlineData("Kestrane.Tests.Core.Renamed.NewName")]
        [InlineData("Kestrane.Tests.Core.Renamed.NewName, Kestrane.Tests, Version=9.9.9.9, Culture=neutral, PublicKeyToken=null")]
        public void Current_names_resolve_with_or_without_assembly_details(string name)
        {
            Assert.Equal(typeof(NewName), ReflectionUtility.GetTypeIncludingFormerNames(name));
        }

        [Theory]
        [InlineData(null)]
        [InlineData("")]
        [InlineData("No.Such.Type")]
        [InlineData("No.Such.Type, NoSuchAssembly")]
        public void Unknown_names_answer_null(string? name)
        {
            // An unknown plain name is an ordinary answer and leaves no error in the log. The two
            // tests below show that generic names are stricter.
            Assert.Null(ReflectionUtility.GetTypeIncludingFormerNames(name));
            Assert.Empty(log.Of(LogSeverity.Error));
        }

        [Fact]
        public void A_generic_name_without_assembly_is_reported()
        {
            // The argument is fully named, but the outer Box`1 has no assembly after its brackets,
            // and that alone makes the lookup fail with an error.
            Assert.Null(ReflectionUtility.GetTypeIncludingFormerNames("Kestrane.Tests.Core.Renamed.Box`1[[Old.Name, OldAssembly]]"));
            Assert.Contains(log.Of(LogSeverity.Error), e => e.Contains("Generic types names are required to have assembly name specified"));
        }

        [Fact]
        public void An_unresolvable_generic_argument_is_logged()
        {
            // Box itself can be found here, so the failure comes from its argument. One missing
            // argument makes the whole answer null, and the log quotes the argument as it was
            // written.
            Assert.Null(ReflectionUtility.GetTypeIncludingFormerNames($"Kestrane.Tests.Core.Renamed.Box`1[[Missing.Arg, Nowhere]], {Asm}"));
            Assert.Contains("Unknown type 'Missing.Arg, Nowhere' while resolving generic type.", log.Of(LogSeverity.Error));
        }

        [Fact]
        public void Former_names_map_to_stripped_assembly_qualified_names()
        {
            // The map's values keep type and assembly name only, the same short form that
            // StripAssemblyFullyQualifiedTypeName produces.
            Assert.Equal($"Kestrane.Tests.Core.Renamed.NewName, {Asm}", ReflectionUtility.FormerTypeNamesMap["Old.Name, OldAssembly"]);
        }

        [Fact]
        public void A_former_name_added_at_run_time_resolves_and_a_second_claim_is_an_error()
        {
            // The map is static and nothing in this class removes the entry, so the name must be
            // one that no other test claims.
            ReflectionUtility.AddFormerTypeName(typeof(Box<int>), "Legacy.RuntimeAdded");
            Assert.Equal(typeof(Box<int>), ReflectionUtility.GetTypeIncludingFormerNames("Legacy.RuntimeAdded"));

            ReflectionUtility.AddFormerTypeName(typeof(NewName), "Legacy.RuntimeAdded");
            Assert.Contains(log.Of(LogSeverity.Error), e => e.Contains("'Legacy.RuntimeAdded'"));
            // The first claim wins: the second is logged as an error and leaves the mapping
            // unchanged.
            Assert.Equal(typeof(Box<int>), ReflectionUtility.GetTypeIncludingFormerNames("Legacy.RuntimeAdded"));
        }

        [Fact]
        public void Strip_removes_version_culture_and_key()
        {
            Assert.Equal("A.B, Asm", ReflectionUtility.StripAssemblyFullyQualifiedTypeName("A.B, Asm, Version=1.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089"));
        }

        [Fact]
        public void CreateInstance_by_former_name_passes_constructor_arguments()
        {
            // The extra argument selects the constructor that takes an int. An unknown name, two
            // lines down, gives null instead of an exception.
            var created = Assert.IsType<NewName>(ReflectionUtility.CreateInstance("Old.Name, OldAssembly", 7));
            Assert.Equal(7, created.Value);
            Assert.NotNull(ReflectionUtility.CreateInstance<NewName>());
            Assert.Null(ReflectionUtility.CreateInstance("No.Such.Type"));
        }

        [Fact]
        public void Inheriting_types_of_an_interface_are_the_concrete_classes_only()
        {
            var found = ReflectionUtility.GetInheritingTypes(typeof(IPlugin)).ToHashSet();
            // Sorted by name because the test does not rely on the order in which the search
            // returns types.
            Assert.Equal([typeof(ConcretePlugin), typeof(DirectPlugin)], found.OrderBy(t => t.Name));

            var all = ReflectionUtility.GetInheritingTypes(typeof(IPlugin), true, true).ToHashSet();
            // The four are PluginBase, ConcretePlugin, DirectPlugin and IPluginExtension. The type
            // searched for is not part of its own result.
            Assert.Equal(4, all.Count);
            Assert.DoesNotContain(typeof(IPlugin), all);

            // PluginBase is abstract and would be missing anyway. Excluding it matters for
            // ConcretePlugin, which derives from it and drops out as well.
            var excluded = ReflectionUtility.GetInheritingTypes(typeof(IPlugin), false, false, typeof(IPlugin).Assembly, [typeof(PluginBase)]);
            Assert.Equal([typeof(DirectPlugin)], excluded);
        }

        [Fact]
        public void InheritsOrImplements_follows_generic_definitions()
        {
            // FromGeneric derives from GenericBase<int>, not from the open definition, so a plain
            // assignability test would answer false. The helper has to compare generic definitions
            // along the base chain.
            Assert.True(ReflectionUtility.InheritsOrImplements(typeof(FromGeneric), typeof(GenericBase<>)));
            Assert.False(ReflectionUtility.InheritsOrImplements(typeof(NewName), typeof(GenericBase<>)));
        }

        [Fact]
        public void Serializer_helpers()
        {
            Assert.True(ReflectionUtility.IsListOrArray(typeof(int[])));
            Assert.True(ReflectionUtility.IsListOrArray(typeof(List<string>)));
            // A string can be enumerated by character but counts as neither list nor array;
            // accordingly GetArrayTypeElementType rejects it below with an exception.
            Assert.False(ReflectionUtility.IsListOrArray(typeof(string)));
            Assert.True(ReflectionUtility.IsDictionary(typeof(Dictionary<string, int>)));
            Assert.Equal(typeof(int), ReflectionUtility.GetArrayTypeElementType(typeof(int[])));
            Assert.Equal(typeof(string), ReflectionUtility.GetArrayTypeElementType(typeof(List<string>)));
            Assert.Throws<ArgumentException>(() => ReflectionUtility.GetArrayTypeElementType(typeof(string)));
            Assert.Equal(0, ReflectionUtility.GetDefaultValue(typeof(int)));
            Assert.Null(ReflectionUtility.GetDefaultValue(typeof(string)));
            // The order is part of the expectation: fields of the derived type come first, then
            // those of its base.
            Assert.Equal(["own", "hidden"], ReflectionUtility.GetAllFieldsForType(typeof(DerivedWithField)).Select(f => f.Name));
        }
    }
}
