/*
 * Returns false, with nothing set, when the text doesn't parse.
 */
namespace Kestrane.Serialization.Json
{
    internal delegate bool FieldReader(object target, JsonDocumentTree doc, ref JsonDocumentTree.Entry entry);
}
