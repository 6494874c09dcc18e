/*
 * Compares the repository's level table with the points MapLayouts.Node computes, then compares
 * the chapters' courses with each other. One pass over the rows does the first check and collects
 * each chapter's points, which the second check needs complete.
 */
using System.Text.Json;
using Velk.Tools.Build.Generate;

namespace Velk.Tools.Tests.Build;

/// <summary>The chapter maps' courses: the level table's map places lie on the road the map art draws, and no two chapters share a course.</summary>
public sealed class MapLayoutsTests
{
    [Fact]
    public void TheLevelTablesMapPlacesAreTheDrawnRoadsPointsAndEveryChapterHasItsOwnCourse()
    {
        string source = File.ReadAllText(Path.Combine(RepositoryPaths.Content, "tables", "level.json"));
        // A default JsonDocument parse throws on comments and trailing commas, so both are allowed
        // for the table.
        JsonElement rows = JsonDocument.Parse(source, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })
            .RootElement.GetProperty("rows");
        var courses = new Dictionary<int, List<(double U, double V)>>();
        foreach (JsonElement row in rows.EnumerateArray())
        {
            // Cells are read by position, so a column inserted in the table shifts these indexes.
            // Table numbers start at 1 and Node counts from 0: chapter 1, level 1 becomes Node(0,
            // 0, 10).
            int chapter = row[1].GetInt32(), index = row[2].GetInt32() - 1;
            (float u, float v) = MapLayouts.Node(chapter - 1, index, 10);
            Assert.Equal(u, row[9].GetDouble(), 3);
            Assert.Equal(v, row[10].GetDouble(), 3);
            if (!courses.TryGetValue(chapter, out List<(double U, double V)>? course))
                courses[chapter] = course = new List<(double U, double V)>();
            course.Add((row[9].GetDouble(), row[10].GetDouble()));
        }
        Assert.Equal(8, courses.Count);
        foreach ((int a, List<(double U, double V)> first) in courses)
        {
            // Taking only higher keys compares each pair once and no chapter with itself, 28 pairs
            // for 8 chapters. Points are paired in table order, and one pair whose U differs by
            // more than 0.05 is enough; V is not compared.
            foreach ((int b, List<(double U, double V)> second) in courses.Where(c => c.Key > a))
                Assert.True(first.Zip(second).Any(p => Math.Abs(p.First.U - p.Second.U) > 0.05), $"chapters {a} and {b} share a course");
        }
    }
}
