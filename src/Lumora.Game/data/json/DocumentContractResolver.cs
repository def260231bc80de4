using System.Reflection;
using Newtonsoft.Json.Serialization;

namespace Lumora.Game;

/// <summary>
/// The database document's contracts: the same members and rules as the default, but read and
/// written through reflection instead of emitted code. The document is read once per start, where
/// compiling an emitted setter and creator for every member of every record costs more than the
/// reflection calls it would save.
/// </summary>
internal sealed class DocumentContractResolver : DefaultContractResolver
{
    protected override IValueProvider CreateMemberValueProvider(MemberInfo member) => new ReflectionValueProvider(member);

    protected override JsonObjectContract CreateObjectContract(Type objectType)
    {
        var contract = base.CreateObjectContract(objectType);
        var type = contract.CreatedType;
        if (contract.DefaultCreator != null && !type.IsAbstract && !type.IsInterface)
            contract.DefaultCreator = () => Activator.CreateInstance(type, nonPublic: contract.DefaultCreatorNonPublic)!;
        return contract;
    }
}
