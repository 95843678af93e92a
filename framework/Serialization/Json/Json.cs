namespace Kestrane.Serialization.Json
{
    /// <summary>The framework's JSON facade: objects and property trees to and from text.</summary>
    public static class Json
    {
        public static string SerializeToString(object? value) => JsonSerializer.Serialize(value, null);

        public static string SerializeToString(object? value, bool prettyPrint)
        {
            var text = SerializeToString(value);
            return prettyPrint ? JsonUtility.PrettyPrintJson(text) : text;
        }

        public static PropertyTree SerializeToPropertyTree(object? value) => GetPropertyTreeFromJson(SerializeToString(value));

        public static PropertyTree GetPropertyTreeFromJson(string input) => JsonParser.ParseJsonToPropertyTree(input, 0, out _);

        public static string GetJsonFromPropertyTree(PropertyTree propertyTree) => JsonTreeWriter.Write(propertyTree);

        public static string GetJsonFromPropertyTree(PropertyTree propertyTree, bool prettyPrint)
        {
            var text = GetJsonFromPropertyTree(propertyTree);
            return prettyPrint ? JsonUtility.PrettyPrintJson(text) : text;
        }

        public static object? DeserializeFromString(Type type, string? input)
        {
            // An empty document holds no object; building a default one would pass off nothing as data.
            if (string.IsNullOrWhiteSpace(input))
            {
                Log.Error("Can't deserialize as object");
                return null;
            }

            // The text's tree is read straight into the object; the rules are those of reading the property tree.
            return JsonDeserializer.DeserializeFromText(type, input, new DeserializationArgs());
        }

        public static T? DeserializeFromString<T>(string? input) => (T?)DeserializeFromString(typeof(T), input);

        public static object? DeserializeFromPropertyTree(Type type, PropertyTree propertyTree) =>
            JsonDeserializer.DeserializeFromPropertyTree(type, propertyTree, new DeserializationArgs());

        public static T? DeserializeFromPropertyTree<T>(PropertyTree propertyTree) => (T?)DeserializeFromPropertyTree(typeof(T), propertyTree);

        public static string Escape(string? stringToEscape) => JsonUtility.Escape(stringToEscape);

        public static string Enquote(string? val) => "\"" + val + "\"";

        // Retired names from the container era; the tree-based ones do what their property-tree twins do.
        public static PropertyTree SerializeToContainer(object? value) => SerializeToPropertyTree(value);

        public static object? DeserializeFromContainer(Type type, PropertyTree propertyTree) => DeserializeFromPropertyTree(type, propertyTree);

        public static string GetJsonFromContainer(PropertyTree propertyTree) => GetJsonFromPropertyTree(propertyTree);

        public static PropertyTree GetContainerFromJson(string input) =>
            throw new NotSupportedException("This operation is no longer supported, due to Container being removed");
    }
}
