/*
 * Reads and writes one text with the compact Json class and with JsonNode. Setup parses the text
 * once with each, so the write benchmarks start from finished trees and time no parsing. Reads and
 * writes form separate groups, each with the compact version as its baseline.
 */
using System.Text;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Core.Serialization.SmallerJSON;

namespace Quillmere.Benchmarks;

/// <summary>The compact JSON reader and writer beside System.Text.Json's node tree, on one user-record-sized text.</summary>
[MemoryDiagnoser]
[CategoriesColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class CompactJsonBenchmarks
{
    /// <summary>
    /// Passed to every CompactWrite call, which keeps the creation of a builder out of the time and
    /// memory measured.
    /// </summary>
    private readonly StringBuilder _builder = new(8192);
    private string _text = "";
    private object? _compactTree;
    private JsonNode? _nodeTree;

    [GlobalSetup]
    public void Setup()
    {
        _text = UserRecordDocument.Build();
        _compactTree = Json.Deserialize(_text);
        _nodeTree = JsonNode.Parse(_text);
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Read")]
    public object? CompactRead() => Json.Deserialize(_text);

    [Benchmark]
    [BenchmarkCategory("Read")]
    public JsonNode? SystemTextJsonRead() => JsonNode.Parse(_text);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Write")]
    public string CompactWrite() => Json.Serialize(_compactTree, _builder);

    [Benchmark]
    [BenchmarkCategory("Write")]
    public string SystemTextJsonWrite() => _nodeTree!.ToJsonString();
}
