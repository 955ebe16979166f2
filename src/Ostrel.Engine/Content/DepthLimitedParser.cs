using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace Ostrel.Engine;

/// <summary>
/// Hands the YAML parser's events on and stops at a nesting depth no content file needs: the
/// tree built from the events and every walk over it recurse once a level, so a file of many
/// thousand '[' would otherwise overflow the stack.
/// </summary>
internal sealed class DepthLimitedParser : IParser
{
    private readonly IParser _inner;
    private readonly int _maxDepth;
    private int _depth;

    public DepthLimitedParser(IParser inner, int maxDepth)
    {
        _inner = inner;
        _maxDepth = maxDepth;
    }

    public ParsingEvent? Current => _inner.Current;

    /// <summary>The event before <see cref="Current"/>: the last one that fitted, when the tree builder rejects the current one.</summary>
    public ParsingEvent? Previous { get; private set; }

    public bool MoveNext()
    {
        Previous = _inner.Current;
        if (!_inner.MoveNext()) return false;
        switch (_inner.Current)
        {
            case MappingStart or SequenceStart:
                if (++_depth > _maxDepth)
                    throw new SemanticErrorException(_inner.Current.Start, _inner.Current.End,
                        $"lists and mappings are nested more than {_maxDepth} deep here");
                break;
            case MappingEnd or SequenceEnd:
                _depth--;
                break;
        }
        return true;
    }
}
