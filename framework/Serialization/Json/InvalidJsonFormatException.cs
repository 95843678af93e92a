/*
 * Marks JSON that can't be read, including well-formed text whose shape or array size
 * JsonDeserializer refuses for the requested type.
 */
namespace Kestrane.Serialization.Json
{
    /// <summary>Raised by the reader for malformed text.</summary>
    public class InvalidJsonFormatException : Exception
    {
        public InvalidJsonFormatException()
        {
        }

        public InvalidJsonFormatException(string message) : base(message)
        {
        }

        public InvalidJsonFormatException(string message, Exception innerException) : base(message, innerException)
        {
        }
    }
}
