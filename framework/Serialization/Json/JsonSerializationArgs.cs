/*
 * Carries the shared output builder, the optional data provider and the slash-separated path of
 * the value being written; each step down returns a new instance over the same builder.
 */
using System.Text;

namespace Kestrane.Serialization.Json
{
    /// <summary>The state of one write.</summary>
    public sealed class JsonSerializationArgs
    {
        public JsonSerializationArgs(StringBuilder builder, IGenericDataProvider? dataProvider, string currentPath = "")
        {
            Builder = builder;
            DataProvider = dataProvider;
            CurrentPath = currentPath;
        }

        public StringBuilder Builder { get; }

        public IGenericDataProvider? DataProvider { get; }

        public string CurrentPath { get; }

        internal int Depth { get; init; }

        /// <summary>
        /// The first step adds no slash, so "a" and then "b" gives "a/b"; Depth is carried over
        /// unchanged.
        /// </summary>
        public JsonSerializationArgs GoDeeper(string field) =>
            new(Builder, DataProvider, CurrentPath.Length == 0 ? field : CurrentPath + "/" + field) { Depth = Depth };

        public JsonSerializationArgs GoDeeper(int index) =>
            GoDeeper(index.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
