namespace PillHunt.Desktop; static class P { static void Main() { } }
