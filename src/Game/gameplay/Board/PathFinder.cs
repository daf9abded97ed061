namespace Quandrel;

/// <summary>
/// Breadth-first search for a box's way out: through emptied cells to the front row (the highest y).
/// The shortest path wins; among equally short ones the neighbour order left, right, back, front decides.
/// </summary>
public sealed class PathFinder : Engine.Component
{
    /// <summary>One step of a path and the step it was reached from.</summary>
    public sealed class Node
    {
        public int x;
        public int y;
        public Node? parent;

        public Node(int x, int y, Node? parent)
        {
            this.x = x;
            this.y = y;
            this.parent = parent;
        }

        public override string ToString() => $"({x}, {y})";
    }

    /// <summary>The path from the start to a front-row cell, start first; null when there is none.</summary>
    public static List<Node>? FindPath(CarCell?[,] grid, Node startNode) =>
        FindPath(grid.GetLength(0), grid.GetLength(1), (x, y) => grid[x, y] is { } c && c.moved, startNode);

    /// <summary>The same search over any grid: <paramref name="isEmptied"/> tells which cells may be entered.</summary>
    public static List<Node>? FindPath(int width, int depth, Func<int, int, bool> isEmptied, Node startNode)
    {
        var visited = new bool[width, depth];
        var queue = new Queue<Node>();
        queue.Enqueue(startNode);
        if (IsInBounds(startNode.x, startNode.y, width, depth)) visited[startNode.x, startNode.y] = true;
        while (queue.Count > 0)
        {
            var node = queue.Dequeue();
            if (node.y + 1 == depth) return ConstructPath(node);
            foreach (var next in GetNeighbors(width, depth, isEmptied, node, visited))
            {
                visited[next.x, next.y] = true;
                queue.Enqueue(next);
            }
        }
        return null;
    }

    public static List<Node> GetNeighbors(CarCell?[,] grid, Node node, bool[,] visited) =>
        GetNeighbors(grid.GetLength(0), grid.GetLength(1), (x, y) => grid[x, y] is { } c && c.moved, node, visited);

    /// <summary>The enterable unvisited cells next to a node, in the order left, right, back, front.</summary>
    public static List<Node> GetNeighbors(int width, int depth, Func<int, int, bool> isEmptied, Node node, bool[,] visited)
    {
        var list = new List<Node>(4);
        Try(node.x - 1, node.y);
        Try(node.x + 1, node.y);
        Try(node.x, node.y - 1);
        Try(node.x, node.y + 1);
        return list;

        void Try(int x, int y)
        {
            if (x < 0 || y < 0 || x >= width || y >= depth) return;
            if (visited[x, y] || !isEmptied(x, y)) return;
            list.Add(new Node(x, y, node));
        }
    }

    /// <summary>Follows the parents back to the start; the result runs start first.</summary>
    public static List<Node> ConstructPath(Node endNode)
    {
        var path = new List<Node>();
        for (var n = endNode; n != null; n = n.parent) path.Add(n);
        path.Reverse();
        return path;
    }

    public static bool IsInBounds(int x, int y, int rows, int cols) => x >= 0 && x < rows && y >= 0 && y < cols;
}
