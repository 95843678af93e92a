/*
 * Closes the generic shared variable over Vector3, adding no members.
 */
using System.Numerics;

public class Vector3Variable : SOCore.BaseVariable<Vector3>
{
}
