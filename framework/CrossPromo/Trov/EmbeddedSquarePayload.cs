/*
 * Gives the video query its own body type, adding no members.
 */
namespace Kestrane.CrossPromo.Trov;

public class EmbeddedSquarePayload : PayloadBase
{
}
