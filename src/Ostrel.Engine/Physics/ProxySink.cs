using Jitter2.Collision;
using Jitter2.DataStructures;

namespace Ostrel.Engine;

/// <summary>Collects tree-query hits into a reused list without going through an interface per hit.</summary>
internal struct ProxySink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
{
    private readonly List<IDynamicTreeProxy> _list = list;

    public void Add(in IDynamicTreeProxy item) => _list.Add(item);
}
