/*
 * Works out by reflection which members of a type can be shown, and reads and writes them on a
 * given object. Of builds the list for a type on first use and keeps it for later calls; Find
 * searches that list by name. Each entry wraps either a property or a field, so callers use Get
 * and Set without caring which.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Tavrin.Engine;
using Tavrin.Engine.Json;

namespace Tavrin.Inspector;

/// <summary>
/// What the inspector shows of a type: the properties the engine marks <see cref="InspectableAttribute"/>, then
/// the fields scene files store (public and <see cref="StoredAttribute"/> fields).
/// </summary>
internal static class MemberTable
{
    private static readonly ConcurrentDictionary<Type, IReadOnlyList<Member>> Tables = new();

    /// <summary>
    /// Two threads asking at once may both run Collect, but one list is kept and returned to both.
    /// </summary>
    public static IReadOnlyList<Member> Of(Type type) => Tables.GetOrAdd(type, Collect);

    public static Member? Find(Type type, string name)
    {
        foreach (var member in Of(type))
        {
            // Exact, case-sensitive match; where a property and a field share a name, the property
            // is found, as properties are listed first.
            if (member.Name == name)
            {
                return member;
            }
        }

        return null;
    }

    private static List<Member> Collect(Type type)
    {
        var members = new List<Member>();
        foreach (var property in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
        {
            // Indexers are left out, since Get passes no index arguments.
            if (property.IsDefined(typeof(InspectableAttribute), inherit: true) && property.GetIndexParameters().Length == 0)
            {
                members.Add(new Member(property.Name, property.PropertyType, property, null));
            }
        }

        foreach (var field in StoredFieldReader.FieldsOf(type).Values)
        {
            members.Add(new Member(field.Name, field.FieldType, null, field));
        }

        return members;
    }

    /// <summary>A field or a property.</summary>
    internal sealed record Member(string Name, Type Type, PropertyInfo? Property, FieldInfo? Field)
    {
        /// <summary>
        /// A property without a public setter is read-only; a field never is here.
        /// </summary>
        public bool ReadOnly => Property is { } p && p.SetMethod is not { IsPublic: true };

        /// <summary>The value; a throwing getter's exception (unwrapped) passes through.</summary>
        public object? Get(object target)
        {
            try
            {
                return Property is { } p ? p.GetValue(target) : Field!.GetValue(target);
            }
            catch (TargetInvocationException e) when (e.InnerException is { } inner)
            {
                throw inner;
            }
        }

        public void Set(object target, object? value)
        {
            try
            {
                if (Property is { } p)
                {
                    p.SetValue(target, value);
                }
                else
                {
                    Field!.SetValue(target, value);
                }
            }
            catch (TargetInvocationException e) when (e.InnerException is { } inner)
            {
                // Callers get the setter's own exception, so its message can be reported.
                throw inner;
            }
        }
    }
}
