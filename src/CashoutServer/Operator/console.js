// Keyboard shortcuts for the review queue and a review's page. The console works without this
// script; it only saves the operator the mouse: j/k move, x selects, a approves, r rejects,
// o (or Enter) opens, / goes to the search field.
(() => {
  // Queried afresh on each call, so the index in current is applied to the rows on the page at
  // that moment.
  const rows = () => [...document.querySelectorAll('#queue tbody tr[data-review]')];
  let current = -1;
  // Clamps the index, so moving past either end stays on the last or first row.
  const mark = (i) => {
    const all = rows();
    if (all.length === 0) return;
    current = Math.max(0, Math.min(all.length - 1, i));
    all.forEach((r, k) => r.classList.toggle('current', k === current));
    all[current].scrollIntoView({ block: 'nearest' });
  };
  // Passes a missing row through as a falsy value, which callers test before touching the
  // checkbox.
  const box = (row) => row && row.querySelector('input[name=ids]');
  const count = () => {
    const n = document.querySelectorAll('#queue input[name=ids]:checked').length;
    const out = document.getElementById('selected-count');
    if (out) out.textContent = n ? `${n} selected` : '';
  };
  const selectAll = document.getElementById('select-all');
  if (selectAll) {
    selectAll.addEventListener('change', () => {
      document.querySelectorAll('#queue input[name=ids]:not(:disabled)').forEach((b) => {
        // Flagged rows stay unticked here and have to be ticked one by one. Setting checked from
        // script fires no change event, hence the explicit count afterwards.
        b.checked = selectAll.checked && b.dataset.flagged !== '1';
      });
      count();
    });
  }
  document.addEventListener('change', (e) => { if (e.target.name === 'ids') count(); });
  const decide = (decision) => {
    const form = document.getElementById('decide');
    if (!form) return;
    const row = rows()[current];
    // With nothing ticked, the decision applies to the current row; existing ticks take precedence
    // over it.
    if (document.querySelectorAll('#queue input[name=ids]:checked').length === 0 && box(row) && !box(row).disabled) box(row).checked = true;
    const reason = document.getElementById('reason');
    // A rejection without a reason moves the focus to the field instead of submitting.
    if (decision === 'reject' && reason && !reason.value.trim()) { reason.focus(); return; }
    const button = form.querySelector(`button[value=${decision}]`);
    // requestSubmit runs the form's validation and sends this button's value as the decision; a
    // plain submit() would do neither.
    if (button) form.requestSubmit(button);
  };
  document.addEventListener('keydown', (e) => {
    if (e.ctrlKey || e.metaKey || e.altKey) return;
    // Checkboxes do not count as typing, so the shortcuts keep working after a box is clicked.
    const typing = /^(INPUT|SELECT|TEXTAREA)$/.test(e.target.tagName) && e.target.type !== 'checkbox';
    if (typing) {
      if (e.key === 'Escape') e.target.blur();
      return;
    }
    const row = rows()[current];
    switch (e.key) {
      case 'j': mark(current + 1); break;
      case 'k': mark(current - 1); break;
      case 'x': if (box(row) && !box(row).disabled) { box(row).checked = !box(row).checked; count(); } break;
      case 'a': decide('approve'); break;
      case 'r': decide('reject'); break;
      case 'o': case 'Enter': if (row) { const link = row.querySelector('a.open'); if (link) link.click(); } break;
      case '/': { const s = document.getElementById('search'); if (s) { e.preventDefault(); s.focus(); } break; }
      // Returns before preventDefault, so keys without a shortcut keep their browser behaviour.
      default: return;
    }
    e.preventDefault();
  });
  if (rows().length > 0) mark(0);
})();
