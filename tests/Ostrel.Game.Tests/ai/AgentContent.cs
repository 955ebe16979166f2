using Ostrel.AI;

namespace Ostrel.Game.Tests.AI;

/// <summary>A content folder of its own, read by a world that knows the game's classes and this project's.</summary>
internal sealed class AgentContent : ContentFixture
{
    public AgentContent() : base(seed: 5, typeof(Agent).Assembly, typeof(AgentContent).Assembly) { }
}
