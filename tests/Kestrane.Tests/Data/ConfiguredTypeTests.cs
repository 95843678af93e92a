/*
 * Checks what happens when the configuration names a class that cannot serve as converter,
 * provider or formatter. The service tests restart the framework with a changed "data" node and
 * then look at the log, the container states and the stored record. The formatter tests skip the
 * service and call SetupProvider on a container directly. The small classes at the end each fail
 * in one way: abstract, no parameterless constructor, a throwing constructor, or the wrong kind of
 * class.
 */
using Kestrane.Data;
using Kestrane.Data.Configuration;

namespace Kestrane.Tests.Data;

/// <summary>Providers, formatters and converters named in the "data" node that cannot be made, or are no such thing.</summary>
public sealed class ConfiguredTypeTests : DataServiceTestBase
{
    private const string ProviderError = "Could not load provider type '{0}'. Check configuration of Data Containers in Data Config to fix the issue.";
    private const string FormatterError = "Invalid formatter type. Formatter has to implement IDictionaryProviderFormatter interface";

    /// <summary>
    /// One case for each way to fail: a name that matches no class, an abstract class, a
    /// constructor that needs an argument, a constructor that throws, and a class without the
    /// converter interface.
    /// </summary>
    public static TheoryData<string> BadConverters() => new()
    {
        "No.Such.Converter",
        typeof(AbstractConverter).FullName!,
        typeof(ConverterWithArgument).FullName!,
        typeof(ThrowingConverter).FullName!,
        typeof(NotAConverterOrStore).FullName!,
    };

    [Theory]
    [MemberData(nameof(BadConverters))]
    public void A_converter_that_cannot_be_made_leaves_the_record_exactly_as_stored(string converter)
    {
        // The counter is never reset and other tests share it, so only its change during this test
        // means anything.
        var made = NotAConverterOrStore.Made;
        Restart(DataConfigs.Json(n => n.Local().propertiesDefinitions.Add(new PropertyDefinition
            {
                key = "old",
                converters = [typeof(TimesTen).FullName!, converter],
            })),
            () => RegistryTests.StoreLocal(new PropertyData("old", new SmartProperty<int>(2), 0, "Local")));

        // TimesTen comes first in the list and can be made, so applying it alone would give 2 * 10
        // = 20. Reading 2 shows that one bad converter stops the whole chain.
        Assert.Equal(2, Data.GetProperty("old", 0)!.Value);
        Assert.True(_data.Logged($"Unable to create converter '{converter}'. Data of property 'old' will not be updated"));
        Assert.Equal(made, NotAConverterOrStore.Made);
        // The save is forced so that the version is read back from the store: it is still the 0
        // the record was stored with.
        Data.SaveAllImmediately();
        Assert.Equal(0u, RegistryTests.LoadLocal()["old"].version);
    }

    /// <summary>
    /// The flag chooses whether the type is put in as provider or as formatter. Provider errors
    /// carry the type's name, formatter errors share one fixed text. The class that is no formatter
    /// at all has its own test below.
    /// </summary>
    public static TheoryData<bool, Type, string> BadStores() => new()
    {
        { true, typeof(AbstractProvider), string.Format(ProviderError, typeof(AbstractProvider).FullName) },
        { true, typeof(ProviderWithArgument), string.Format(ProviderError, typeof(ProviderWithArgument).FullName) },
        { true, typeof(ThrowingProvider), string.Format(ProviderError, typeof(ThrowingProvider).FullName) },
        { true, typeof(NotAConverterOrStore), string.Format(ProviderError, typeof(NotAConverterOrStore).FullName) },
        { false, typeof(AbstractFormatter), FormatterError },
        { false, typeof(FormatterWithArgument), FormatterError },
        { false, typeof(ThrowingFormatter), FormatterError },
    };

    [Theory]
    [MemberData(nameof(BadStores))]
    public void A_store_class_that_cannot_be_made_fails_its_container_alone(bool isProvider, Type type, string error)
    {
        var made = NotAConverterOrStore.Made;
        Restart(DataConfigs.Json(n =>
        {
            // Extra is a healthy container beside the broken one; only the definition of Local is
            // changed below.
            n.AddContainer("Extra", "7");
            // The last entry of the history is the one the container is built from, so that is
            // where the bad name has to go.
            var definition = n.Local().dataContainerDefinitionHistory[^1];
            if (isProvider)
            {
                definition.providerTypeName = type.FullName!;
            }
            else
            {
                definition.formatterTypeName = type.FullName!;
            }
        }));

        Assert.True(_data.Logged(error));
        Assert.Equal(made, NotAConverterOrStore.Made);
        // A failed container still counts as initialized, so code waiting for the end of
        // initialization is not held up; IsContainerAvailable is what tells failure from success.
        Assert.False(Data.IsContainerInitializing("Local"));
        Assert.True(Data.IsContainerInitialized("Local"));
        Assert.False(Data.IsContainerAvailable("Local"));
        // The other containers must come up as usual, which shows that the failure stays within
        // Local.
        Assert.True(Data.IsContainerInitialized("Extra"));
        Assert.True(Data.IsContainerAvailable("Extra"));
        Assert.True(Data.IsContainerInitialized("Internal"));
    }

    [Fact]
    public void A_formatter_name_of_a_class_that_is_no_formatter_builds_nothing()
    {
        var made = NotAConverterOrStore.Made;
        var container = new DictionaryDataContainer();

        var thrown = Record.Exception(() =>
            container.SetupProvider(new PreferenceStoreDataProvider(), typeof(NotAConverterOrStore).FullName!, SerializationFormat.Json));

        // If nothing was thrown, null is compared with the text and the assertion fails as well.
        Assert.Equal(FormatterError, thrown?.Message);
        // The unchanged count shows the class was refused by its type, before its constructor ran.
        Assert.Equal(made, NotAConverterOrStore.Made);
    }

    /// <summary>
    /// Each container class is paired with the formatter meant for the other one. The third value
    /// is that container's own message, with {0} for the formatter's full name.
    /// </summary>
    public static TheoryData<Type, Type, string> FormattersOfTheOtherKind() => new()
    {
        { typeof(StringSerializedDataContainer), typeof(DictionaryContainerFormatter),
            "Invalid Formatter type '{0}'. Possible invalid config manipulation." },
        { typeof(DictionaryDataContainer), typeof(StringContainerToDictionaryProviderFormatter),
            "Invalid Formatter type '{0}'. Formatter is required to implement IDictionaryFormatter interface. Possible invalid remote config manipulation." },
    };

    [Theory]
    [MemberData(nameof(FormattersOfTheOtherKind))]
    public void A_formatter_of_the_other_container_kind_is_reported_with_the_containers_own_text(Type containerType, Type formatter, string error)
    {
        var container = (DataContainer)Activator.CreateInstance(containerType)!;
        var provider = new PreferenceStoreDataProvider();

        var thrown = Record.Exception(() => container.SetupProvider(provider, formatter.FullName!, SerializationFormat.Json));

        // The formatter is a provider's formatter, so the provider takes it; only the container refuses it.
        Assert.Equal(string.Format(error, formatter.FullName), thrown?.Message);
        // The formatter was built and stays on the provider although SetupProvider threw.
        Assert.IsType(formatter, provider.FormatterObject);
        // A creation error in the log would mean the formatter could not be built, which is a
        // different failure from being of the wrong kind.
        Assert.False(_data.Logged("Cannot create an instance of"));
    }
}

/// <summary>Named where a converter, provider or formatter is expected; counts how often it was built.</summary>
public sealed class NotAConverterOrStore
{
    /// <summary>
    /// Grows for the whole test run, so tests take the value before they act and compare it
    /// afterwards.
    /// </summary>
    public static int Made;

    public NotAConverterOrStore() => Made++;
}

/// <summary>
/// Has the right interface, so being abstract is the only thing that keeps it from being created.
/// </summary>
public abstract class AbstractConverter : ISmartPropertyConverter
{
    public abstract ISmartProperty ConvertSmartProperty(ISmartProperty smartProperty);
}

/// <summary>
/// The primary constructor is the only one, so creating it without arguments fails although the
/// conversion itself would work.
/// </summary>
public sealed class ConverterWithArgument(int factor) : ISmartPropertyConverter
{
    public ISmartProperty ConvertSmartProperty(ISmartProperty smartProperty) => new SmartProperty<int>((int)smartProperty.Value! * factor);
}

/// <summary>
/// Can be found and has a parameterless constructor, so the failure comes only when that
/// constructor runs.
/// </summary>
public sealed class ThrowingConverter : ISmartPropertyConverter
{
    public ThrowingConverter() => throw new InvalidOperationException("This converter refuses to be made.");

    public ISmartProperty ConvertSmartProperty(ISmartProperty smartProperty) => smartProperty;
}

/// <summary>
/// Inherits a working provider, which leaves abstractness as its only defect; the formatter below
/// follows the same pattern.
/// </summary>
public abstract class AbstractProvider : PreferenceStoreDataProvider;

public sealed class ProviderWithArgument(int size) : PreferenceStoreDataProvider
{
    public int Size => size;
}

public sealed class ThrowingProvider : PreferenceStoreDataProvider
{
    public ThrowingProvider() => throw new InvalidOperationException("This provider refuses to be made.");
}

public abstract class AbstractFormatter : DictionaryContainerFormatter;

/// <summary>
/// Deriving from a working formatter removes the default constructor's availability here: a caller
/// must supply size.
/// </summary>
public sealed class FormatterWithArgument(int size) : DictionaryContainerFormatter
{
    public int Size => size;
}

public sealed class ThrowingFormatter : DictionaryContainerFormatter
{
    /// <summary>
    /// Throws after the type checks have passed, so it covers the step where the instance is made.
    /// </summary>
    public ThrowingFormatter() => throw new InvalidOperationException("This formatter refuses to be made.");
}
