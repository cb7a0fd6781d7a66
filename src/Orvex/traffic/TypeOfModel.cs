using Orvex.Engine;

namespace Orvex;

/// <summary>One entry of the member pool's configuration: the model that serves a member type.</summary>
public sealed class TypeOfModel
{
    public Member.Type type;

    /// <summary>The model to instantiate; it carries a <see cref="Member"/>.</summary>
    public ObjectTemplate? model;

    public TypeOfModel()
    {
    }

    public TypeOfModel(Member.Type type, ObjectTemplate model)
    {
        this.type = type;
        this.model = model;
    }
}
