using System.Reflection;
using System.Reflection.Emit;

namespace Kestrane.Serialization.Binary;

/// <summary>One stored field with compiled read and write access.</summary>
internal sealed class MemberShape
{
    public readonly FieldInfo Field;
    public readonly string Name;
    public readonly Type FieldType;
    /// <summary>The field's type holds only simple values (so a graph walk can pass it by).</summary>
    public readonly bool IsSimpleField;
    public readonly Func<object, object?> Get;
    public readonly Action<object, object?> Set;
    /// <summary>
    /// For a field of an exact simple value type (never null, class always the declared one): its code and
    /// unboxed accessors, a Func&lt;object, T&gt; and an Action&lt;object, T&gt;.
    /// </summary>
    public readonly SimpleCode FastCode;
    public readonly Delegate? TypedGet;
    public readonly Delegate? TypedSet;
    public readonly bool IsStringField;
    private TypeShape? declaredShape;

    // Writer-only, under the serializer's lock: the field's names-table index in the payload being written.
    internal int WriteStamp;
    internal int WriteNameIndex;
    internal int HeaderStamp;
    internal byte[] WriteHeader = [];

    public MemberShape(FieldInfo field)
    {
        Field = field;
        Name = field.Name;
        FieldType = field.FieldType;
        IsSimpleField = TypeShape.HoldsOnlySimpleValues(FieldType);
        Get = BuildGetter(field);
        Set = BuildSetter(field);
        IsStringField = FieldType == typeof(string);
        var code = TypeShape.SimpleCodeOf(FieldType);
        if (FieldType.IsValueType && code != SimpleCode.None && (code != SimpleCode.Enum || Enum.GetUnderlyingType(FieldType) == typeof(int)))
        {
            // An enumeration field is accessed as its underlying 32-bit value, which is what the payload stores.
            var valueType = code == SimpleCode.Enum ? typeof(int) : FieldType;
            FastCode = code;
            TypedGet = BuildTypedGetter(field, valueType);
            TypedSet = field.IsInitOnly ? null : BuildTypedSetter(field, valueType);
        }
    }

    private static Delegate BuildTypedGetter(FieldInfo field, Type valueType)
    {
        var owner = field.DeclaringType!;
        var dm = new DynamicMethod("getv_" + field.Name, valueType, [typeof(object)], typeof(MemberShape).Module, true);
        var il = dm.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(owner.IsValueType ? OpCodes.Unbox : OpCodes.Castclass, owner);
        il.Emit(OpCodes.Ldfld, field);
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate(typeof(Func<,>).MakeGenericType(typeof(object), valueType));
    }

    private static Delegate BuildTypedSetter(FieldInfo field, Type valueType)
    {
        var owner = field.DeclaringType!;
        var dm = new DynamicMethod("setv_" + field.Name, typeof(void), [typeof(object), valueType], typeof(MemberShape).Module, true);
        var il = dm.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(owner.IsValueType ? OpCodes.Unbox : OpCodes.Castclass, owner);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Stfld, field);
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate(typeof(Action<,>).MakeGenericType(typeof(object), valueType));
    }

    /// <summary>The shape a value of this field is compared against to tell whether its class is stored.</summary>
    public TypeShape DeclaredShape => declaredShape ??= TypeShape.OfDeclared(FieldType);

    private static Func<object, object?> BuildGetter(FieldInfo field)
    {
        var owner = field.DeclaringType!;
        var dm = new DynamicMethod("get_" + field.Name, typeof(object), [typeof(object)], typeof(MemberShape).Module, true);
        var il = dm.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(owner.IsValueType ? OpCodes.Unbox : OpCodes.Castclass, owner);
        il.Emit(OpCodes.Ldfld, field);
        if (field.FieldType.IsValueType)
        {
            il.Emit(OpCodes.Box, field.FieldType);
        }

        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<Func<object, object?>>();
    }

    private static Action<object, object?> BuildSetter(FieldInfo field)
    {
        if (field.IsInitOnly)
        {
            return field.SetValue;
        }

        var owner = field.DeclaringType!;
        var dm = new DynamicMethod("set_" + field.Name, typeof(void), [typeof(object), typeof(object)], typeof(MemberShape).Module, true);
        var il = dm.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(owner.IsValueType ? OpCodes.Unbox : OpCodes.Castclass, owner);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(field.FieldType.IsValueType ? OpCodes.Unbox_Any : OpCodes.Castclass, field.FieldType);
        il.Emit(OpCodes.Stfld, field);
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<Action<object, object?>>();
    }

    public override string ToString() => $"{Field.DeclaringType}.{Name}";
}
