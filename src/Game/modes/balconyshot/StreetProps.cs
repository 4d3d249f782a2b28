using Platform.Scene;
namespace Game;

/// <summary>Laundry on a line in the street. Put back in place at every intro.</summary>
public class Clothes : KSObject
{
    public virtual void ResetObject()
    {
    }
}

/// <summary>A pair of shoes on a wire. Put back in place at every intro.</summary>
public class Shoes : KSObject
{
    public virtual void ResetObject()
    {
    }
}

/// <summary>A trash can at the kerb. Put back in place at every intro.</summary>
public class Trashcan : KSObject
{
    public virtual void ResetObject()
    {
    }
}
