/*
 * Serializes the object once, at construction, into an application/json string body, so later
 * changes to the object do not alter what is sent.
 */
using System.Text;

namespace Kestrane.Serialization.Json
{
    /// <summary>An HTTP body holding an object's framework JSON.</summary>
    public sealed class JsonHttpContent : StringContent
    {
        public JsonHttpContent(object? jsonObject) : this(jsonObject, Encoding.UTF8)
        {
        }

        public JsonHttpContent(object? jsonObject, Encoding encoding)
            : base(Json.SerializeToString(jsonObject, false), encoding, "application/json")
        {
        }
    }
}
