/*
 * Gives the banner query its own body type, adding no members.
 */
namespace Kestrane.CrossPromo.Trov;

public class BannersPayload : PayloadBase
{
}
