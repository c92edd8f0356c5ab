/*
 * Lists the types that one type depends on by combining reflection over its declarations with a
 * walk through the IL of its methods. Of gathers the declared parts and hands each method body to
 * Body, which decodes the instructions and reports back through the same two local functions, so
 * both sources fill one list. Entries may repeat, and their text says where the use was found;
 * FolderDirectionTests filters on the types and matches or prints that text.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Archery.Game.Tests;

/// <summary>
/// Every type one type leans on, read from the built assembly: its base type and interfaces, generic
/// constraints, attributes, fields, events, the signatures and locals of its methods, the types its
/// handlers catch, and every type, method and field its method bodies name. Nested types (lambdas,
/// iterators, async state) are types of their own in the assembly and are read the same way.
/// </summary>
public static class TypeUses
{
    /// <summary>
    /// DeclaredOnly leaves inherited members out, so a use is reported against the type that
    /// declares the member.
    /// </summary>
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Keyed by the opcode's signed 16-bit value, the form in which Body looks it up.
    /// </summary>
    private static readonly Dictionary<short, OpCode> Codes = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(c => c.Value);

    /// <summary>Each type <paramref name="type"/> uses, where, and the field or method of it a body names (null for a mention of the type alone).</summary>
    public static List<(Type Used, string Where, MemberInfo? Member)> Of(Type type)
    {
        var found = new List<(Type, string, MemberInfo?)>();
        void Add(Type? t, string where) => AddMember(t, where, null);
        void AddMember(Type? t, string where, MemberInfo? member)
        {
            // Null arrives for the base type of an interface, for example; a generic parameter
            // names no real type, and its constraints are read separately.
            if (t == null || t.IsGenericParameter) return;
            // Arrays, pointers and by-ref types are reduced to their element type, which keeps the
            // member.
            if (t.HasElementType) { AddMember(t.GetElementType(), where, member); return; }
            if (t.IsGenericType && !t.IsGenericTypeDefinition)
            {
                // A constructed generic is split up: List<Target[]> gives Target, then List<>.
                // Only the definition keeps the member, and callers can compare entries with a
                // plain typeof.
                foreach (var a in t.GetGenericArguments()) Add(a, where);
                t = t.GetGenericTypeDefinition();
            }
            found.Add((t, where, member));
        }
        void Constraints(Type[] parameters, string where)
        {
            foreach (var p in parameters.Where(p => p.IsGenericParameter))
                foreach (var c in p.GetGenericParameterConstraints()) Add(c, where + "constraint");
        }

        Add(type.BaseType, "base type");
        // GetInterfaces also returns interfaces inherited from the base type or from other
        // interfaces.
        foreach (var i in type.GetInterfaces()) Add(i, "interface");
        if (type.IsGenericTypeDefinition) Constraints(type.GetGenericArguments(), "");
        foreach (var a in type.GetCustomAttributesData()) Add(a.AttributeType, "attribute");
        foreach (var f in type.GetFields(Declared)) Add(f.FieldType, "field " + f.Name);
        foreach (var e in type.GetEvents(Declared)) Add(e.EventHandlerType, "event " + e.Name);
        foreach (var p in type.GetProperties(Declared)) Add(p.PropertyType, "property " + p.Name);
        // GetMethods includes property and event accessors, so their bodies are scanned here as
        // well.
        foreach (var m in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
        {
            var name = m.IsConstructor ? "constructor" : "method " + m.Name;
            if (m is MethodInfo mi) Add(mi.ReturnType, name + " (return)");
            foreach (var p in m.GetParameters()) Add(p.ParameterType, name + " (parameter " + p.Name + ")");
            foreach (var a in m.GetCustomAttributesData()) Add(a.AttributeType, name + " (attribute)");
            if (m.IsGenericMethodDefinition) Constraints(m.GetGenericArguments(), name + " (");
            // Abstract and extern methods have no body; their signatures are already recorded by
            // now.
            var body = m.GetMethodBody();
            if (body == null) continue;
            foreach (var l in body.LocalVariables) Add(l.LocalType, name + " (local)");
            // Reading CatchType throws for finally and filter clauses, so only typed catches are
            // asked.
            foreach (var h in body.ExceptionHandlingClauses)
                if (h.Flags == ExceptionHandlingClauseOptions.Clause) Add(h.CatchType, name + " (catch)");
            // Tokens in a generic type's body can refer to its type parameters, and resolving them
            // needs these arguments.
            Body(m, body.GetILAsByteArray() ?? [], type.IsGenericType ? type.GetGenericArguments() : null, Add, AddMember, name);
        }
        return found;
    }

    // Walks the instructions and resolves every token that names a type, a field or a method.
    private static void Body(MethodBase m, byte[] il, Type[]? typeArgs, Action<Type?, string> add, Action<Type?, string, MemberInfo?> addMember, string name)
    {
        // Constructors throw on GetGenericArguments, hence the check first.
        var methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
        // The loop has no step of its own: each case must advance by the exact operand size, or
        // the following bytes are read as wrong opcodes.
        for (int at = 0; at < il.Length;)
        {
            OpCode code;
            // 0xFE starts a two-byte opcode. The bytes FE 01 become 0xFE01, which wraps to the
            // short -511, so the cast must be unchecked.
            if (il[at] == 0xFE) { code = Codes[unchecked((short)(0xFE00 | il[at + 1]))]; at += 2; }
            else { code = Codes[il[at]]; at += 1; }
            switch (code.OperandType)
            {
                case OperandType.InlineNone:
                    break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar:
                    at += 1;
                    break;
                case OperandType.InlineVar:
                    at += 2;
                    break;
                case OperandType.InlineI8 or OperandType.InlineR:
                    at += 8;
                    break;
                case OperandType.InlineSwitch:
                    // A count comes first, then one four-byte target for each branch: three
                    // branches take 4 + 12 = 16 bytes.
                    at += 4 + 4 * BitConverter.ToInt32(il, at);
                    break;
                case OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineType or OperandType.InlineTok:
                    switch (m.Module.ResolveMember(BitConverter.ToInt32(il, at), typeArgs, methodArgs))
                    {
                        case Type t:
                            add(t, name + " (body)");
                            break;
                        case FieldInfo f:
                            // A field gives two entries: its declaring type with the field as
                            // member, and its own type as a plain mention.
                            addMember(f.DeclaringType, name + " (body, field " + f.Name + ")", f);
                            add(f.FieldType, name + " (body, field " + f.Name + ")");
                            break;
                        case MethodBase callee:
                            // For new List<Target>() the callee's declaring type is List<Target>,
                            // so Target is found through AddMember's splitting.
                            addMember(callee.DeclaringType, name + " (body, " + callee.Name + ")", callee);
                            if (callee.IsGenericMethod)
                                foreach (var g in callee.GetGenericArguments()) add(g, name + " (body, " + callee.Name + ")");
                            break;
                    }
                    at += 4;
                    break;
                default:
                    // The remaining operands, such as long branch targets, strings and 32-bit
                    // numbers, take four bytes each.
                    at += 4;
                    break;
            }
        }
    }
}
