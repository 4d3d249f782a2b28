namespace Game;

/// <summary>A widget component that builds its UI object once.</summary>
public interface IUI
{
    bool IsCreated { get; }

    void Create();
}
