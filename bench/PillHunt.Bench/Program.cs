namespace PillHunt.Bench; static class P { static void Main() { } }
